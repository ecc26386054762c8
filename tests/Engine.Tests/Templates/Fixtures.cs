/*
 * Component and data types for the template tests, shaped to exercise field storage, references,
 * callbacks and event targets.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Events;

namespace Engine.Tests.Templates;

public enum Mood
{
    Calm,
    Angry,
}

[Serializable]
public class Stats
{
    public int hp;
    public List<string> tags = [];
}

/// <summary>
/// Stored in a List&lt;Stats&gt;, it shows whether an element's runtime type survives, since rage
/// does not exist on the declared type.
/// </summary>
[Serializable]
public sealed class BossStats : Stats
{
    public float rage;
}

public class Holder : MonoBehaviour, ISerializationCallbackReceiver
{
    public int count;
    public float speed;
    public string title = "";
    public bool flag;
    public Mood mood;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public List<int> numbers = [];
    public string[] names = [];
    public GameObject? buddy;
    public Holder? peer;
    public Transform? anchor;
    public Stats stats = new();
    public List<Stats> party = [];
    public Dictionary<string, int> scores = [];
    public TextAsset? text;
    /// <summary>
    /// Kept as a plain reference after loading, in contrast to the text field above, which is
    /// resolved to the asset itself.
    /// </summary>
    public AssetReference lazy;
    public EngineEvent<string> changed = new();

    [NonSerialized]
    public int notStored;

    /// <summary>
    /// NonSerialized keeps the original's value out of a copy, and -1 shows that Awake has not run.
    /// </summary>
    [NonSerialized]
    public int countSeenByAwake = -1;

    [NonSerialized]
    public bool peerSeenByAwake;

    [NonSerialized]
    public int afterReads;

    /// <summary>
    /// A private field that is stored because of its attribute; Secret lets tests reach it.
    /// </summary>
    [SerializeField]
    private int _secret;

    public int Secret
    {
        get => _secret;
        set => _secret = value;
    }

    public void OnBeforeSerialize()
    {
    }

    public void OnAfterDeserialize() => afterReads++;

    /// <summary>
    /// Notes what is set at this moment, so a test can tell whether the fields were filled before
    /// or after Awake.
    /// </summary>
    protected override void Awake()
    {
        countSeenByAwake = count;
        peerSeenByAwake = peer is not null;
    }
}

public sealed class Receiver : MonoBehaviour
{
    public readonly List<string> heard = [];

    /// <summary>
    /// The three methods differ in parameters, to match a listener that passes on the event's
    /// argument, one without an argument, and one with a fixed int.
    /// </summary>
    public void Hear(string what) => heard.Add("hear:" + what);

    public void Ping() => heard.Add("ping");

    public void Count(int n) => heard.Add("count:" + n);
}

/// <summary>
/// Has no Serializable attribute, so fields of this type, and lists of it, are expected to be left
/// out of templates.
/// </summary>
public sealed class Unmarked
{
    public int x = 1;
}

public sealed class WithService : MonoBehaviour
{
    public Unmarked service = new();
    public List<Unmarked> services = [];
    public int kept = 2;
}
