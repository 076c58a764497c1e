/*
 * Checks the order in which scripts wake, start, update and are destroyed, and what survives a
 * change of scene. Journal scripts write their callbacks to the static list Journal.Entries, which
 * the tests compare with an expected sequence. The list is shared, so a test must clear it just
 * before the step it wants to observe. Remover destroys another script from inside its own Update,
 * to show what a caller sees in the middle of a frame.
 */
using Numora.Engine.Core;

namespace Numora.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Scene_scripts_wake_in_tree_order_with_references_bound_then_start_before_update()
    {
        using var host = EngineFixture.Create();
        Journal.Entries.Clear();
        host.LoadScene("LifeScene");

        // Start and Update appear without a call to Frame, so the host's LoadScene already runs
        // one. A reports its partner B before B has woken, which shows that references are bound
        // ahead of the first Awake.
        Assert.Equal(new[]
        {
            "A.Awake partner=B", "A.OnEnable", "B.Awake partner=none", "B.OnEnable",
            "A.Start", "B.Start", "A.Update", "B.Update",
        }, Journal.Entries);

        // The inactive object's script wakes only when the object is first shown.
        Journal.Entries.Clear();
        host.Find("Sleeping").SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "S.Awake partner=none", "S.OnEnable", "S.Start", "S.Update" }, Journal.Entries);

        Journal.Entries.Clear();
        // Find also returns inactive objects, so A can be looked up again once it is switched off.
        host.Find("A").SetActive(false);
        host.App.Destroy(host.Find("A"));
        // Switching A off disables parent before children, while destruction goes children first
        // and A last. Scripts already disabled get no second OnDisable, and no frame is needed for
        // these callbacks.
        Assert.Equal(new[] { "A.OnDisable", "B.OnDisable", "S.OnDisable", "B.OnDestroy", "S.OnDestroy", "A.OnDestroy" }, Journal.Entries);
    }

    [Fact]
    public void Loading_a_scene_keeps_persistent_objects_and_destroys_the_rest()
    {
        using var host = EngineFixture.Create();
        host.LoadScene("KeepScene");
        var keeper = host.Find("Keeper");
        Journal.Entries.Clear();

        Assert.True(host.App.Scenes.LoadScene("NextScene"));
        host.Frame();

        Assert.Same(keeper, host.Find("Keeper"));
        Assert.False(keeper.IsDestroyed);
        Assert.Null(host.TryFind("Ordinary"));
        Assert.NotNull(host.TryFind("Newcomer"));
        Assert.Equal("NextScene", host.App.Scenes.ActiveSceneName);
        Assert.Contains("O.OnDestroy", Journal.Entries);
        Assert.DoesNotContain("K.OnDestroy", Journal.Entries);
        // The keeper is not even switched off and on again while the scenes change.
        Assert.DoesNotContain("K.OnDisable", Journal.Entries);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_current_scene_keeps_running()
    {
        using var host = EngineFixture.Create();
        host.LoadScene("KeepScene");

        Assert.False(host.App.Scenes.LoadScene("NoSuchScene"));
        // A name with a path in it is refused too, although a scene called KeepScene exists.
        Assert.False(host.App.Scenes.LoadScene("../KeepScene"));
        host.Frame();

        Assert.Equal("KeepScene", host.App.Scenes.ActiveSceneName);
        Assert.NotNull(host.TryFind("Ordinary"));
        Assert.Contains(host.App.Log.Recent, l => l.Contains("scene 'NoSuchScene' does not exist"));
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_game_time()
    {
        using var host = EngineFixture.Create();
        host.LoadScene("KeepScene");
        var ordinary = host.Find("Ordinary");
        host.App.Destroy(ordinary, 1f);
        // The two steps add up to 0.9 and then 1.1 seconds, either side of the one-second delay.
        host.Step(0.9f);
        Assert.False(ordinary.IsDestroyed);
        host.Step(0.2f);
        Assert.True(ordinary.IsDestroyed);
    }

    private sealed class Remover : Script
    {
        public Script? Victim;
        protected override void Update()
        {
            if (Victim == null) return;
            Victim.Destroy();
            // Taken right after Destroy, inside the same Update: the component list still holds
            // the victim, but a lookup by type no longer finds it.
            Journal.Entries.Add($"removed, still on its object: {Victim.gameObject.Components.Contains(Victim)}, found: {Victim.gameObject.GetComponent<Journal>() != null}");
            // Forgetting the victim makes this a single removal, so later frames add no further
            // entry.
            Victim = null;
        }
    }

    // Destroying a component in the middle of a frame takes it out of lookups and updates at once; its
    // OnDisable and OnDestroy run after every script's update of that frame, never inside the caller.
    [Fact]
    public void A_destroyed_component_leaves_at_the_end_of_the_frame()
    {
        using var host = EngineFixture.Create();
        var go = host.App.CreateObject("Holder");
        var remover = go.AddComponent<Remover>();
        var victim = (Journal)go.AddComponent(new Journal { Tag = "V" });
        var after = (Journal)host.App.CreateObject("After").AddComponent(new Journal { Tag = "W" });
        // The first frame gets waking and starting over with, so after the clear the list holds
        // just what the removal causes.
        host.Frame();
        Journal.Entries.Clear();
        remover.Victim = victim;
        host.Frame();
        Assert.Equal(new[] { "removed, still on its object: True, found: False", "V.OnDisable", "V.OnDestroy" }, Journal.Entries);
        Assert.DoesNotContain(victim, go.Components);
        Assert.True(victim.IsDestroyed);
        Assert.False(after.IsDestroyed);
    }
}
