/*
 * Checks templates: turning an object tree into JSON, parsing it, and building copies from it. The
 * main test builds a tree that fills the fields of Holder, sends it through JSON, and compares the
 * copy with the original. Others cover placement under a parent, faulty input, copying live
 * objects, and what is left out of storage. The last one checks how events treat destroyed targets
 * and listeners added during a call. Objects live under the headless host, whose log capture shows
 * the warnings.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Events;
using Engine.Hosting;
using Engine.Logging;
using Engine.Templates;

namespace Engine.Tests.Templates;

public sealed class ObjectTemplateTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds Root &gt; Child &gt; Leaf with a Holder on each of the upper two and a Receiver on
    /// the leaf. The values differ from the fixtures' defaults, so a field that is lost on the way
    /// shows up as a difference.
    /// </summary>
    private static GameObject BuildTree(TextAsset text)
    {
        var root = new GameObject("Root") { Tag = "Player", Layer = 3 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        var leaf = new GameObject("Leaf");
        leaf.Transform.SetParent(child.Transform);
        // An inactive leaf shows that the active flag is stored, and that lookups and listeners
        // still reach it in the copy.
        leaf.SetActive(false);

        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        var r = leaf.AddComponent<Receiver>();
        b.Enabled = false;

        a.count = 7;
        a.speed = 0.1f;
        // The accent and the quotes have to be encoded and escaped correctly in the JSON to come
        // back unchanged.
        a.title = "héllo \"world\"";
        a.flag = true;
        a.mood = Mood.Angry;
        a.size = new Vector2(3, 4);
        a.offset = new Vector3(-1, 0.5f, 9);
        a.turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        a.numbers = [1, 2, 3];
        a.names = ["x", "y"];
        a.buddy = leaf;
        // With b.peer = a below this forms a cycle, so references must be stored by id; following
        // them as nested data would not end.
        a.peer = b;
        a.anchor = leaf.Transform;
        a.stats = new Stats { hp = 50, tags = ["tank"] };
        // The list mixes the declared type and a subclass, so the element's own type has to be
        // written with it.
        a.party = [new Stats { hp = 1 }, new BossStats { hp = 2, rage = 0.75f }];
        a.scores = new() { ["gold"] = 3, ["gems"] = 4 };
        a.text = text;
        // The test's resolver does not know this address, so loading must carry it over without
        // resolving it.
        a.lazy = new AssetReference("Assets/lazy.png", "abc123");
        a.Secret = 42;
        // This listener gets the event's string, while the one below is called with the stored 5
        // whatever the event carries.
        a.changed.AddPersistentListener(new PersistentListener(r, nameof(Receiver.Hear)));
        a.changed.AddPersistentListener(new PersistentListener(r, nameof(Receiver.Count), PersistentListenerMode.Int, 5));
        b.peer = a;
        b.buddy = root;
        return root;
    }

    /// <summary>
    /// Resolves a single known asset by address and ignores the requested type. Returning false for
    /// other addresses leaves them unresolved.
    /// </summary>
    private sealed class OneAsset(TextAsset asset) : IAssetReferenceResolver
    {
        public bool TryResolve(AssetReference reference, Type assetType, out object? found)
        {
            found = reference.Address == asset.Reference.Address ? asset : null;
            return found is not null;
        }
    }

    [Fact]
    public void A_tree_round_trips_with_nested_children_internal_references_and_every_field_kind()
    {
        // The address on the asset is what the template stores in place of the asset's content.
        var text = new TextAsset("payload", "data") { Reference = new AssetReference("Assets/data.txt") };
        var resolver = new OneAsset(text);
        AssetResolvers.Add(resolver);
        try
        {
            RoundTrip(text);
        }
        finally
        {
            // Resolvers are registered in a static list, so it is removed even when a check fails,
            // or it would answer in later tests.
            AssetResolvers.Remove(resolver);
        }
    }

    private void RoundTrip(TextAsset text)
    {
        var original = BuildTree(text);
        var json = ObjectTemplate.FromGameObject(original).ToJson();

        // Parsing from text, not reusing the template object, makes the JSON the sole source of
        // the copy.
        var template = ObjectTemplate.Parse(json, "tree");
        var copy = template.Instantiate();

        // Written again, the copy gives the same template: nothing was lost or changed on the way.
        Assert.Equal(json, ObjectTemplate.FromGameObject(copy).ToJson());
        // Just the text asset is listed; the lazy reference is not among the assets the template
        // needs to be built.
        Assert.Equal([new AssetReference("Assets/data.txt")], template.AssetReferences);

        var a = copy.GetComponent<Holder>()!;
        var child = copy.Transform.Find("Child")!;
        var leaf = copy.Transform.Find("Child/Leaf")!.GameObject;
        var b = child.GetComponent<Holder>()!;
        Assert.Equal(("Player", 3, new Vector3(1, 2, 3)), (copy.Tag, copy.Layer, copy.Transform.LocalPosition));
        Assert.Equal(new Vector3(2, 2, 2), child.LocalScale);
        Assert.False(leaf.ActiveSelf);
        Assert.False(b.Enabled);
        Assert.Equal((7, 0.1f, "héllo \"world\"", true, Mood.Angry), (a.count, a.speed, a.title, a.flag, a.mood));
        Assert.Equal((new Vector2(3, 4), new Vector3(-1, 0.5f, 9)), (a.size, a.offset));
        Assert.Equal([1, 2, 3], a.numbers);
        Assert.Equal(["x", "y"], a.names);
        Assert.Equal(42, a.Secret);
        Assert.Equal((50, "tank"), (a.stats.hp, a.stats.tags.Single()));
        // IsType demands exactly BossStats, so an element rebuilt as plain Stats would fail before
        // rage is read.
        Assert.Equal(0.75f, Assert.IsType<BossStats>(a.party[1]).rage);
        Assert.Equal(4, a.scores["gems"]);
        // The resolver hands back the same instance, so assets are shared between copies and not
        // duplicated.
        Assert.Same(text, a.text);
        Assert.Equal(new AssetReference("Assets/lazy.png", "abc123"), a.lazy);

        // References inside the tree point into the copy, never back at the original.
        Assert.Same(leaf, a.buddy);
        Assert.Same(b, a.peer);
        Assert.Same(leaf.Transform, a.anchor);
        Assert.Same(a, b.peer);
        Assert.Same(copy, b.buddy);
        // Guards against a copy that is right by value but still linked to the original's
        // components.
        Assert.NotSame(original.GetComponent<Holder>()!.peer, a.peer);

        // Every field, references included, was set before Awake ran, and the after-read callback ran once.
        Assert.Equal((7, true, 1), (a.countSeenByAwake, a.peerSeenByAwake, a.afterReads));

        // Persistent listeners reach the copy's receiver (runtime listeners first).
        var calls = new List<string>();
        a.changed.AddListener(s => calls.Add("runtime:" + s));
        a.changed.Invoke("go");
        Assert.Equal(["runtime:go"], calls);
        // The leaf hears "go" from the event and 5 from the listener's stored argument, in the
        // order the listeners were added.
        Assert.Equal(["hear:go", "count:5"], leaf.GetComponent<Receiver>()!.heard);
        // The original's receiver stays silent, so the listener targets were repointed into the
        // copy as well.
        Assert.Empty(original.Transform.Find("Child/Leaf")!.GetComponent<Receiver>()!.heard);
        Assert.Empty(_host.LogCapture.Entries);
    }

    [Fact]
    public void Instantiating_places_the_root_locally_or_in_world_space_under_a_parent()
    {
        var template = ObjectTemplate.Parse("""{"root": {"name": "T", "position": [1, 0, 0]}}""");
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        // Moved and scaled so that local and world placement give different results.
        parent.LocalScale = new Vector3(2, 2, 2);

        var local = template.Instantiate(parent);
        var world = template.Instantiate(parent, worldPositionStays: true);
        var given = template.Instantiate(new Vector3(0, 5, 0), Quaternion.Identity, parent);

        // The stored position is read as local: 10 + 2 * 1 = 12.
        Assert.Equal(new Vector3(12, 0, 0), local.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);
        // To keep its world size of 1 under a parent scaled by 2, the object gets a local scale of
        // 0.5.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), world.Transform.LocalScale);
        // An explicit position is taken in world space, even with a parent given.
        Assert.Equal(new Vector3(0, 5, 0), given.Transform.Position);
        Assert.All([local, world, given], g => Assert.Same(parent, g.Transform.Parent));
    }

    /// <summary>
    /// A row holds its name, the component list to splice into a template, and a fragment the
    /// warning must contain. Each one also sets count to 3 beside the fault, so the test can tell
    /// that the rest was still read.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "an unknown component type is left out, the rest is built", """{"type": "No.Such.Type"}, {"type": "Engine.Tests.Templates.Holder", "fields": {"count": 3}}""", "not a type in any loaded module" },
        { "a value of the wrong kind leaves the field as it was", """{"type": "Engine.Tests.Templates.Holder", "fields": {"speed": "fast", "count": 3}}""", "speed" },
        { "a reference to an id the template lacks is left empty", """{"type": "Engine.Tests.Templates.Holder", "fields": {"peer": {"$ref": 99}, "count": 3}}""", "no object or component of this template" },
        { "a reference of the wrong type is left empty", """{"type": "Engine.Tests.Templates.Holder", "id": 5, "fields": {"text": {"$ref": 5}, "count": 3}}""", "not a TextAsset" },
        { "an asset nobody can resolve is left empty", """{"type": "Engine.Tests.Templates.Holder", "fields": {"text": {"$asset": "Assets/missing.txt"}, "count": 3}}""", "Assets/missing.txt" },
        { "an enum name the type lacks leaves the field as it was", """{"type": "Engine.Tests.Templates.Holder", "fields": {"count": 3, "mood": "Sleepy"}}""", "mood" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_values_are_logged_with_their_place_and_lose_nothing_else(string row, string components, string logged)
    {
        // The row's text is placed inside the components array, so a row can hold several
        // components separated by commas.
        var template = ObjectTemplate.Parse("""{"root": {"name": "T", "components": [""" + components + "]}}", "faulty");
        var go = template.Instantiate();
        var holder = go.GetComponent<Holder>()!;
        // Proves that the value next to the bad one was applied, or, in the first row, the
        // component after the unknown one.
        Assert.Equal(3, holder.count);
        // The bad value must leave the default untouched, not a half-converted result.
        Assert.Equal(0f, holder.speed);
        Assert.Null(holder.peer);
        Assert.Null(holder.text);
        // A fault must be reported once, and as a warning, since the object is still built.
        var warning = Assert.Single(_host.LogCapture.Entries, e => e.Type == LogType.Warning);
        Assert.Contains(logged, warning.Message, StringComparison.Ordinal);
        // The warning must name the template; the unresolved asset row is exempt, and it is
        // recognised by the word "asset" in its name.
        Assert.True(warning.Message.Contains("faulty", StringComparison.Ordinal) || row.Contains("asset", StringComparison.Ordinal), warning.Message);
    }

    /// <summary>
    /// These faults concern the whole text, so Parse throws instead of logging a warning and
    /// building the rest. The rows cover invalid JSON, a missing root, and a format number it does
    /// not accept.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("""{"objects": []}""", "no \"root\"")]
    [InlineData("""{"format": 99, "root": {}}""", "format 99")]
    public void Text_that_is_no_template_is_refused_with_its_name(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ObjectTemplate.Parse(text, "broken.template"));
        Assert.Contains("broken.template", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Copying_a_live_object_keeps_outside_references_and_repoints_inside_ones()
    {
        var outside = new GameObject("Outside");
        var parent = new GameObject("Parent");
        // The offset parent makes the original's local position (1, 0, 0) differ from its world
        // position (6, 0, 0).
        parent.Transform.Position = new Vector3(5, 0, 0);
        var original = new GameObject("Original");
        original.Transform.SetParent(parent.Transform);
        original.Transform.LocalPosition = new Vector3(1, 0, 0);
        var holder = original.AddComponent<Holder>();
        var second = original.AddComponent<Holder>();
        holder.buddy = outside;
        holder.peer = second;
        second.count = 2;

        // Copying one component copies its whole object and returns the counterpart of the
        // component that was passed, here the second Holder.
        var copy = EngineObject.Instantiate(second);

        Assert.Equal("Original(Clone)", copy.GameObject.Name);
        Assert.Equal(2, copy.count);
        // Components come back in the order they were added, so index 0 is the copy of holder.
        var first = copy.GameObject.GetComponents<Holder>()[0];
        Assert.Same(outside, first.buddy);
        // The peer lies inside the copied object and is repointed, while the buddy outside it
        // stays the same object.
        Assert.Same(copy, first.peer);
        // The copy has no parent but keeps the world position: 5 + 1 = 6.
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(new Vector3(6, 0, 0), copy.Transform.Position);
    }

    [Fact]
    public void A_template_of_an_object_with_outside_references_stores_them_empty_and_says_so()
    {
        var outside = new GameObject("Outside");
        var go = new GameObject("Inside");
        go.AddComponent<Holder>().buddy = outside;
        var json = JsonNode.Parse(ObjectTemplate.FromGameObject(go).ToJson())!;
        // A template stands alone and cannot point at an object outside its tree, unlike the live
        // copy in the test above. The indexer gives null both for a JSON null and for an absent
        // key, so either form passes.
        Assert.Null(json["root"]!["components"]![0]!["fields"]!["buddy"]);
        // The warning carries the outside object's name, so the lost link can be traced.
        Assert.Contains(_host.LogCapture.Entries, e => e.Type == LogType.Warning && e.Message.Contains("Outside", StringComparison.Ordinal));
    }

    [Fact]
    public void Fields_of_types_not_marked_serializable_are_not_stored()
    {
        var go = new GameObject("S");
        go.AddComponent<WithService>().kept = 5;
        var fields = JsonNode.Parse(ObjectTemplate.FromGameObject(go).ToJson())!["root"]!["components"]![0]!["fields"]!.AsObject();
        // Comparing the full list of keys shows that neither the Unmarked field nor the list of
        // Unmarked got in.
        Assert.Equal(["kept"], fields.Select(f => f.Key));
        Assert.False(TypeShapes.IsSerializableObject(typeof(Unmarked)));
        Assert.True(TypeShapes.IsSerializableObject(typeof(BossStats)));
    }

    [Fact]
    public void Events_skip_destroyed_targets_and_call_listeners_of_the_moment()
    {
        var e = new EngineEvent<int>();
        var receiver = new GameObject("R").AddComponent<Receiver>();
        var calls = new List<string>();
        // Held in a variable so that the later RemoveListener gets the same delegate that was
        // added.
        Action<int> late = n => calls.Add("late" + n);
        e.AddListener(n =>
        {
            calls.Add("first" + n);
            // Added while the event is being raised, so it must wait for the next call: "late1" is
            // not expected.
            e.AddListener(late);
        });
        // The delegate's target is the receiver component, which lets the event notice later that
        // it was destroyed.
        e.AddListener(receiver.Count);
        e.AddPersistentListener(new PersistentListener(receiver, nameof(Receiver.Ping), PersistentListenerMode.Void));
        e.Invoke(1);
        EngineObject.DestroyImmediate(receiver.GameObject);
        // Removes the listener added during the first call. The second call adds it again, too
        // late to run, so "late2" does not appear either.
        e.RemoveListener(late);
        e.Invoke(2);
        Assert.Equal(["first1", "first2"], calls);
        // The second call adds nothing here: both the runtime and the persistent listener are
        // skipped once their receiver is destroyed.
        Assert.Equal(["count:1", "ping"], receiver.heard);
    }
}
