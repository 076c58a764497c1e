using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Parents;

/// <summary>
/// "Who is playing?" on the home screen, when two or more children play on this computer: one button per
/// child with their name and avatar. The choice holds for the run; with one child nothing shows.
/// </summary>
public sealed class ChildPickerScript : Script
{
    /// <summary>One per possible child, named "Slot_0" and on, each with "Avatar" and "Name".</summary>
    public GameObject[] m_Slots = Array.Empty<GameObject>();

    protected override bool WantsUpdate => false;

    public IReadOnlyList<Child> Shown { get; private set; } = Array.Empty<Child>();

    protected override void Start()
    {
        var children = Children.All();
        bool show = children.Count >= 2 && !Children.Picked;
        gameObject.SetActive(show);
        if (!show) return;
        Shown = children.Take(m_Slots.Length).ToList();
        for (int i = 0; i < m_Slots.Length; i++)
        {
            var slot = m_Slots[i];
            slot.SetActive(i < Shown.Count);
            if (i >= Shown.Count) continue;
            var child = Shown[i];
            if (slot.Find("Name")?.GetComponent<Label>() is Label name) name.Text = child.Name;
            if (slot.Find("Avatar")?.GetComponent<Sprite>() is Sprite avatar) avatar.SpriteName = child.AvatarName;
            ScreenUi.OnTap(slot, _ => Choose(child));
        }
    }

    public void Choose(Child child)
    {
        Children.Picked = true;
        bool changed = Children.CurrentChild.Id != child.Id;
        Children.Select(child);
        gameObject.SetActive(false);
        // The home screen is read again from the child's own data: their sound setting, name and stickers.
        if (changed) App.Scenes.LoadScene(SceneNames.Home);
    }
}
