using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The level's progress bar: one numbered marker per battle zone plus a final marker. Marker 1 stands for the
/// start and is reached from the beginning; marker k + 1 is reached when zone k is cleared, whichever order the
/// zones fall in (a group left behind keeps its marker empty), and the bar fills to the furthest marker reached.
/// </summary>
/// <remarks>
/// A marker has its image (reached or not) as child 0 and its number as child 1. The markers are laid out by
/// the row they stand in; copies of <see cref="refCheckpoint"/> come from the pool.
/// </remarks>
public sealed class UIPlayerProgressSlider : Manager<UIPlayerProgressSlider>
{
    public UISlider? slider;
    public GameObject? refCheckpoint;
    public GameObject? lastCheckpoint;
    public Sprite? capturedCheckpointSprite;
    public Sprite? notCapturedCheckpointSprite;

    private readonly List<GameObject> checkpoints = new();
    private readonly List<bool> reached = new();
    private int currentCheckpointIndex;

    // The bar eases itself to the new step in its update, not by a tween: a zone cleared mid-fight allocates nothing.
    private const float StepSeconds = 0.2f;
    private EasedProgress step;
    private float stepFrom, stepTo;

    protected override void OnEnable() => Level.OnBattleZoneCompleted += OnBattleZoneCompleted;

    protected override void OnDisable() => Level.OnBattleZoneCompleted -= OnBattleZoneCompleted;

    /// <summary>Builds the bar for the current level.</summary>
    public static void Init() => instance?._Init();

    public static int GetCurrentCheckpointIndex() => instance?.currentCheckpointIndex ?? 0;

    /// <summary>The markers in bar order, the final one last.</summary>
    public IReadOnlyList<GameObject> GetCheckpoints() => checkpoints;

    /// <summary>Whether marker <paramref name="index"/> (0 = the start) shows as reached.</summary>
    public bool IsReached(int index) => index >= 0 && index < reached.Count && reached[index];

    private void _Init()
    {
        refCheckpoint?.SetActive(false);
        currentCheckpointIndex = 0;
        for (int i = 0; i < checkpoints.Count - 1; i++)
            ObjectPoolManager.Unspawn(checkpoints[i]);
        checkpoints.Clear();
        reached.Clear();
        int zones = LevelContext.Of(world).battleZones.Count;
        for (int k = 1; k <= zones; k++)
            AddCheckpoint(k);
        if (lastCheckpoint is not null)
        {
            checkpoints.Add(lastCheckpoint);
            // The final marker comes after the pooled ones in its row.
            lastCheckpoint.transform.SetAsLastSibling();
            Mark(lastCheckpoint, notCapturedCheckpointSprite, zones + 1);
        }
        for (int i = 0; i < checkpoints.Count; i++)
            reached.Add(i == 0);
        UpdateSlider();
    }

    private void AddCheckpoint(int number)
    {
        if (refCheckpoint is null || ObjectPoolManager.Spawn(refCheckpoint) is not { } marker)
            return;
        Mark(marker, currentCheckpointIndex + 1 == number ? capturedCheckpointSprite : notCapturedCheckpointSprite, number);
        marker.transform.SetParent(refCheckpoint.transform.parent, worldPositionStays: false);
        marker.transform.localScale = System.Numerics.Vector3.One;
        marker.SetActive(true);
        checkpoints.Add(marker);
        if (lastCheckpoint is not null && lastCheckpoint.transform.parent == marker.transform.parent)
            lastCheckpoint.transform.SetAsLastSibling();
    }

    private static void Mark(GameObject marker, Sprite? sprite, int? number = null)
    {
        Transform t = marker.transform;
        if (t.childCount > 0 && t.GetChild(0).gameObject.GetComponent<UIImage>() is { } image)
            image.sprite = sprite;
        if (number is int n && t.childCount > 1 && t.GetChild(1).gameObject.GetComponent<UIText>() is { } text)
            text.text = n.ToString(CultureInfo.InvariantCulture);
    }

    // The cleared zone's own marker; a zone heard twice, or one the level does not hold, marks nothing more.
    private void OnBattleZoneCompleted(BattleZone battleZone)
    {
        int zone = LevelContext.Of(world).battleZones.IndexOf(battleZone);
        int marker = zone + 1;
        if (zone < 0 || marker >= checkpoints.Count || reached[marker])
            return;
        reached[marker] = true;
        Mark(checkpoints[marker], capturedCheckpointSprite);
        currentCheckpointIndex = Math.Max(currentCheckpointIndex, marker);
        UpdateSlider();
    }

    private void UpdateSlider()
    {
        if (slider is null)
            return;
        // A level without zones has only the final marker: the bar stays empty.
        float target = checkpoints.Count > 1 ? (float)currentCheckpointIndex / (checkpoints.Count - 1) : 0f;
        stepFrom = slider.value;
        stepTo = target;
        step.Start(world.clock, StepSeconds, Easing.Default);
        if (!step.isRunning)
            slider.value = target;
    }

    protected override void Update()
    {
        if (!step.isRunning || slider is null)
            return;
        float eased = step.Step(world.clock);
        slider.value = step.isRunning ? stepFrom + (stepTo - stepFrom) * eased : stepTo;
    }
}
