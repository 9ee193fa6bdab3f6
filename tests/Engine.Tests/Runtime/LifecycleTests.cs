/*
 * Fixes the order and timing of component moments as objects are added, activated, instantiated
 * from a template and destroyed. Probe and RowProbe write each moment to a list owned by the test,
 * which is compared with the expected sequence. Created and enabled come synchronously once the
 * object is active in the scene, start waits for a frame, and destruction waits for the end of
 * one. The listener and exception tests add that one participant failing or leaving does not stop
 * the others.
 */
using System.Collections;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Runtime;

/// <summary>Records every moment into a shared log so order across components can be checked.</summary>
sealed class Probe : Component
{
    /// <summary>
    /// Must be set in the AddComponent callback, since on an active object the created moment
    /// already writes to it before AddComponent returns.
    /// </summary>
    public List<string> log = null!;
    public string tag = "";
    /// <summary>
    /// Silences only the update and after entries, to keep expected logs short; onUpdate is still
    /// invoked.
    /// </summary>
    public bool updates = true;
    public Action? onUpdate;
    void Add(string s) => log.Add(tag + ":" + s);
    protected override void OnCreated() => Add("created");
    protected override void OnEnabled() => Add("enabled");
    protected override void OnDisabled() => Add("disabled");
    protected override void OnStart() => Add("start");
    protected override void OnUpdate() { if (updates) Add("update"); onUpdate?.Invoke(); }
    protected override void OnAfterUpdate() { if (updates) Add("after"); }
    protected override void OnDestroyed() => Add("destroyed");
}

public class LifecycleTests
{
    [Fact]
    public void Moments_run_in_order_and_start_waits_for_the_next_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var obj = new SceneObject("a");
        obj.AddComponent<Probe>(p => { p.log = log; p.tag = "a"; });
        Assert.Empty(log); // detached: no moments yet
        host.Scene.Add(obj);
        // Joining the scene raises both moments inside Add, before any frame.
        Assert.Equal(new[] { "a:created", "a:enabled" }, log);
        host.Step();
        Assert.Equal(new[] { "a:created", "a:enabled", "a:start", "a:update", "a:after" }, log);

        log.Clear();
        obj.SetActive(false);
        obj.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "a:disabled", "a:enabled", "a:update", "a:after" }, log); // start runs once
    }

    [Fact]
    public void Component_added_during_a_frame_starts_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var obj = host.Scene.Create("a");
        bool added = false;
        obj.AddComponent<Probe>(p =>
        {
            p.log = log; p.tag = "a"; p.updates = false;
            p.onUpdate = () =>
            {
                // The callback runs in each frame, so without this guard a further component would
                // be added every time.
                if (added) return;
                added = true;
                obj.AddComponent<Probe>(q => { q.log = log; q.tag = "b"; q.updates = false; });
            };
        });
        host.Step();
        // The new component gets created and enabled in the middle of the running frame, but its
        // start is held over to the next step.
        Assert.Equal(new[] { "a:created", "a:enabled", "a:start", "b:created", "b:enabled" }, log);
        host.Step();
        Assert.Equal("b:start", log[^1]);
    }

    [Fact]
    public void Object_activated_under_an_inactive_parent_stays_dormant_until_the_parent_activates()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = host.Scene.Create("p");
        // Done before the child exists, so the child is never active in the hierarchy until the
        // parent is switched on.
        parent.SetActive(false);
        var child = new SceneObject("c", parent);
        child.AddComponent<Probe>(p => { p.log = log; p.tag = "c"; p.updates = false; });
        child.SetActive(false);
        child.SetActive(true);
        host.Step();
        // Even created is withheld, and stepping does not change that. The child's own flag is on,
        // but ActiveInHierarchy also depends on the parent.
        Assert.Empty(log);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:created", "c:enabled" }, log);
        parent.SetActive(false);
        Assert.Equal("c:disabled", log[^1]);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_disabled_comes_before_destroyed()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var root = host.Scene.Create("root");
        var victim = new SceneObject("victim", root);
        victim.AddComponent<Probe>(p => { p.log = log; p.tag = "v"; p.updates = false; });
        // Brings the component past created, enabled and start, so that the cleared log receives
        // only the closing moments.
        host.Step();
        log.Clear();

        // Only marks the object. The next step carries out the destruction and raises both
        // moments.
        SceneObject.Destroy(victim);
        Assert.Same(victim, root.FindChild("victim")); // still found in the same frame
        Assert.False(victim.IsDestroyed);
        host.Step();
        Assert.Equal(new[] { "v:disabled", "v:destroyed" }, log);
        Assert.True(victim.IsDestroyed);
        Assert.False(victim.IsAlive());
        Assert.Null(root.FindChild("victim"));
    }

    [Fact]
    public void Destroying_a_listener_during_a_raise_lets_the_raise_finish()
    {
        using var host = new HeadlessHost();
        var slot = new EventSlot();
        var calls = new List<string>();
        var obj = host.Scene.Create("o");
        // Kept in a variable because removing a listener needs the same delegate that was added.
        Action second = () => calls.Add("second");
        slot.AddListener(() => { calls.Add("first"); slot.RemoveListener(second); SceneObject.Destroy(obj); });
        slot.AddListener(second);
        slot.AddListener(() => calls.Add("third"));
        slot.Invoke();
        // A listener removed during a raise is skipped if its turn has not come, while those after
        // it still run.
        Assert.Equal(new[] { "first", "third" }, calls);
        Assert.False(obj.IsDestroyed);
        host.Step();
        Assert.True(obj.IsDestroyed);
        calls.Clear();
        // The first listener runs again, so removing a listener that is gone and destroying an
        // object already destroyed must both pass without an exception.
        slot.Invoke();
        Assert.Equal(new[] { "first", "third" }, calls);
    }

    [Fact]
    public void Template_instance_gets_created_and_enabled_inside_the_call_with_its_fields_set()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var root = host.Scene.Create("root");
        // Overwritten at each creation, so after two instances it holds the second one's label.
        SceneObject? labelSeenAtCreate = null;
        // The builder runs for each instance, which is why a and b end up with labels of their
        // own.
        var template = new Template("Row", r =>
        {
            var label = new SceneObject("Label", r);
            r.AddComponent<RowProbe>(p => { p.log = log; p.label = label; p.onCreated = () => labelSeenAtCreate = p.label; });
        });
        var a = template.Instantiate(root);
        var b = template.Instantiate(root);
        Assert.Equal(new[] { "created", "enabled", "created", "enabled" }, log);
        Assert.Same(b.FindChild("Label"), labelSeenAtCreate); // the field was set before the created moment
        Assert.NotSame(a.GetComponent<RowProbe>()!.label, b.GetComponent<RowProbe>()!.label);
        Assert.Same(b.FindChild("Label"), b.GetComponent<RowProbe>()!.label);
        Assert.Same(b, root.GetChild(1)); // new child goes last
        host.Step();
        Assert.Equal(new[] { "created", "enabled", "created", "enabled", "start", "start" }, log);

        template.Active = false;
        var c = template.Instantiate(root);
        Assert.False(c.ActiveSelf);
        // Still the four created and enabled entries plus two starts: an inactive instance raises
        // nothing.
        Assert.Equal(6, log.Count);
    }

    sealed class RowProbe : Component
    {
        public List<string> log = null!;
        public SceneObject? label;
        public Action? onCreated;
        protected override void OnCreated() { log.Add("created"); onCreated?.Invoke(); }
        protected override void OnEnabled() => log.Add("enabled");
        protected override void OnStart() => log.Add("start");
    }

    [Fact]
    public void Exception_in_one_update_is_logged_and_the_others_keep_running()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var errors = new List<string>();
        // Keeps only error-level messages, so other log output cannot satisfy the check.
        Action<string, string, LogLevel> sink = (m, _, l) => { if (l == LogLevel.Error) errors.Add(m); };
        // The event is static, so the handler has to be removed in the finally block or it would
        // outlive this test.
        Log.MessageLogged += sink;
        try
        {
            var o = host.Scene.Create("o");
            // The throwing component is added ahead of the healthy one on the same object, and it
            // throws in each of the two frames. The healthy one must still log exactly two
            // updates.
            o.AddComponent<Probe>(p => { p.log = log; p.tag = "bad"; p.updates = false; p.onUpdate = () => throw new InvalidOperationException("boom"); });
            o.AddComponent<Probe>(p => { p.log = log; p.tag = "good"; });
            host.Step(2);
            Assert.Equal(2, log.Count(l => l == "good:update"));
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally { Log.MessageLogged -= sink; }
    }
}
