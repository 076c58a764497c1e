using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Parents;

/// <summary>
/// "Who is playing?" on the home screen: one button per child with their name and avatar. It asks once a run
/// when two or more children play on this computer; the badge on home (the playing child's name and avatar)
/// opens it again at any time. A pick switches child in place: the home screen is read again from the new
/// child's own data, with no restart.
/// </summary>
public sealed class ChildPickerScript : Script
{
    /// <summary>One per possible child, named "Slot_0" and on, each with "Avatar" and "Name".</summary>
    public GameObject[] m_Slots = Array.Empty<GameObject>();
    /// <summary>The playing child on home, with "Avatar" and "Name"; a tap opens the picker.</summary>
    [Optional] public GameObject? m_Badge;
    [Optional] public GameObject? m_CloseButton;
    /// <summary>Says where more children are added, when only one plays.</summary>
    [Optional] public GameObject? m_OneChildHint;

    protected override bool WantsUpdate => false;

    public IReadOnlyList<Child> Shown { get; private set; } = Array.Empty<Child>();

    protected override void Awake()
    {
        ScreenUi.OnTap(m_Badge, _ => Open());
        ScreenUi.OnTap(m_CloseButton, _ => gameObject.SetActive(false));
        for (int i = 0; i < m_Slots.Length; i++)
        {
            int index = i;
            ScreenUi.OnTap(m_Slots[i], _ => { if (index < Shown.Count) Choose(Shown[index]); });
        }
    }

    protected override void Start()
    {
        ShowBadge();
        bool ask = Children.All().Count >= 2 && !Children.Picked;
        if (ask) Open();
        else gameObject.SetActive(false);
    }

    /// <summary>Shows the picker over home with every child of the family.</summary>
    public void Open()
    {
        // Asked once a run: closed without a pick, the child playing stays.
        Children.Picked = true;
        Shown = Children.All().Take(m_Slots.Length).ToList();
        for (int i = 0; i < m_Slots.Length; i++)
        {
            var slot = m_Slots[i];
            slot.SetActive(i < Shown.Count);
            if (i < Shown.Count) Fill(slot, Shown[i]);
        }
        m_OneChildHint?.SetActive(Shown.Count < 2);
        gameObject.SetActive(true);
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

    private void ShowBadge()
    {
        if (m_Badge != null) Fill(m_Badge, Children.CurrentChild);
    }

    private static void Fill(GameObject place, Child child)
    {
        if (place.Find("Name")?.GetComponent<Label>() is Label name) TextFit.Show(name, child.Name);
        if (place.Find("Avatar")?.GetComponent<Sprite>() is Sprite avatar) avatar.SpriteName = child.AvatarName;
    }
}
