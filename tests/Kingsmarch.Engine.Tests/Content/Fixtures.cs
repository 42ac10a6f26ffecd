using System.Numerics;

namespace Kingsmarch.Engine.Tests.Content;

public enum Side { Blue, Red }

/// <summary>A value record, as content lists of unit definitions use.</summary>
public struct UnitDef
{
    public string name;
    public int count;
}

/// <summary>A class record with a reference inside, to check deep copies and remapping.</summary>
public sealed class Waypoint
{
    public Vector3 at;
    public Transform? marker;
}

/// <summary>A component with one field of every kind content can set.</summary>
public sealed class Soldier : Behaviour
{
    public int HP;
    public float speed;
    public string title = "";
    public bool flag;
    public Side side;
    public Vector3 offset;
    public Quaternion facing = Quaternion.Identity;
    public Color tint = Color.white;
    public List<int> levels = new();
    public UnitDef[] defs = [];
    public List<Waypoint> path = new();
    public Transform? hand;
    public GameObject? weapon;
    public Soldier? buddy;
    public GameObject? spawnTemplate;
    public Soldier? spawnSoldier;
    public TextAsset? notes;
    public List<TextAsset> readings = new();
    [ContentField] private int secret = 0;
    [RuntimeState] public int kills;

    /// <summary>What the hand reference pointed at when Awake ran.</summary>
    public Transform? handAtAwake;

    /// <summary>Where the object stood when Awake ran.</summary>
    public Vector3 positionAtAwake;

    public int Secret => secret;

    protected override void Awake()
    {
        handAtAwake = hand;
        positionAtAwake = transform.position;
    }
}

/// <summary>A component whose constructor fails, for the content error that names it.</summary>
public sealed class Broken : Component
{
    public Broken() => throw new InvalidOperationException("no spare parts");
}
