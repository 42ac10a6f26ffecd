using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// What the player's king holds, under his health: his keys until a gate takes them, and the gold he picked up.
/// Each pick-up flies as an icon from where the king took it to its place here, so the player sees where it went.
/// </summary>
/// <remarks>
/// An item is shown only while the king holds some. The flying icons are copies of <see cref="flyingKey"/> and
/// <see cref="flyingGold"/> made once when the display wakes, eased in its update: picking gold up allocates nothing.
/// </remarks>
public sealed class UIHeldItems : Manager<UIHeldItems>
{
    public GameObject? keyItem;
    public UIText? keyCountText;
    public GameObject? goldItem;
    public UIText? goldCountText;

    /// <summary>The icons that fly to the items (widgets on this display's canvas, kept inactive).</summary>
    public UIRect? flyingKey;
    public UIRect? flyingGold;

    [ContentRange(0.05, 5)]
    public float flySeconds = 0.6f;

    private const int FlightsPerKind = 4;

    private struct Flight
    {
        public UIRect icon;
        public Vector2 from, to;
        public EasedProgress progress;
    }

    private readonly Flight[] flights = new Flight[2 * FlightsPerKind];
    private int flightCount;
    private int nextKey, nextGold;
    private int shownKeys = -1, shownGold = -1;
    private readonly string[] numbers = Enumerable.Range(0, 100).Select(n => "x" + n.ToString(CultureInfo.InvariantCulture)).ToArray();

    protected override void Awake()
    {
        base.Awake();
        AddFlights(flyingKey);
        AddFlights(flyingGold);
    }

    private void AddFlights(UIRect? template)
    {
        if (template is null)
            return;
        template.gameObject.SetActive(false);
        for (int i = 0; i < FlightsPerKind; i++)
        {
            GameObject copy = world.Instantiate(template.gameObject);
            copy.transform.SetParent(template.transform.parent, worldPositionStays: false);
            flights[flightCount++].icon = copy.GetComponent<UIRect>()!;
        }
    }

    protected override void OnEnable()
    {
        King.OnKingEarnedKey += OnKingEarnedKey;
        King.OnKingSpentKey += OnKingSpentKey;
        King.OnKingEarnedGold += OnKingEarnedGold;
        GameController.OnLevelStarted += OnLevelStarted;
        Refresh();
    }

    protected override void OnDisable()
    {
        King.OnKingEarnedKey -= OnKingEarnedKey;
        King.OnKingSpentKey -= OnKingSpentKey;
        King.OnKingEarnedGold -= OnKingEarnedGold;
        GameController.OnLevelStarted -= OnLevelStarted;
    }

    private void OnLevelStarted(int levelId)
    {
        for (int i = 0; i < flightCount; i++)
            Land(ref flights[i]);
        Refresh();
    }

    private void OnKingEarnedKey(King king, BattleZone? zone)
    {
        if (!IsPlayers(king))
            return;
        Refresh();
        Fly(king, keyItem, 0, ref nextKey);
    }

    private void OnKingSpentKey(King king)
    {
        if (IsPlayers(king))
            Refresh();
    }

    private void OnKingEarnedGold(King king)
    {
        if (!IsPlayers(king))
            return;
        Refresh();
        Fly(king, goldItem, FlightsPerKind, ref nextGold);
    }

    private static bool IsPlayers(King king) => king is PlayerKing;

    /// <summary>Shows each item the king holds, with how many; hides the others.</summary>
    public void Refresh()
    {
        PlayerKing? king = LevelContext.Of(world).playerKing;
        int keys = king?.GetKeyCount() ?? 0, gold = king?.GetGoldCount() ?? 0;
        if (keys != shownKeys)
        {
            shownKeys = keys;
            keyItem?.SetActive(keys > 0);
            if (keyCountText is not null)
                keyCountText.text = Number(keys);
        }
        if (gold != shownGold)
        {
            shownGold = gold;
            goldItem?.SetActive(gold > 0);
            if (goldCountText is not null)
                goldCountText.text = Number(gold);
        }
    }

    private string Number(int n) => (uint)n < (uint)numbers.Length ? numbers[n] : "x" + n.ToString(CultureInfo.InvariantCulture);

    // From the king on screen to the item's icon, in the canvas's reference units from its top-left corner.
    private void Fly(King king, GameObject? item, int first, ref int next)
    {
        if (item?.GetComponent<UIRect>() is not { } target || flightCount < first + FlightsPerKind)
            return;
        ref Flight f = ref flights[first + next];
        next = (next + 1) % FlightsPerKind;
        float scale = UnitsPerPixel(f.icon);
        world.cameras.WorldToScreen(king.transform.position + new Vector3(0f, 1.5f, 0f), world.screen.width, world.screen.height, out Vector2 from);
        ScreenRect to = UILayout.ScreenRectOf(target);
        f.from = from * scale;
        f.to = (to.position + to.size * 0.5f) * scale;
        f.icon.anchorMin = f.icon.anchorMax = Vector2.Zero;
        f.icon.anchoredPosition = f.from;
        f.icon.gameObject.SetActive(true);
        f.progress.Start(world.clock, flySeconds, Ease.InOutSine);
    }

    private static float UnitsPerPixel(UIRect rect) => 1f / MathF.Max(1e-4f, rect.gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f);

    protected override void Update()
    {
        for (int i = 0; i < flightCount; i++)
        {
            ref Flight f = ref flights[i];
            if (!f.progress.isRunning)
                continue;
            float t = f.progress.Step(world.clock);
            if (!f.progress.isRunning)
            {
                Land(ref f);
                continue;
            }
            f.icon.anchoredPosition = Vector2.Lerp(f.from, f.to, t);
        }
    }

    private static void Land(ref Flight f)
    {
        f.progress = default;
        f.icon.gameObject.SetActive(false);
    }
}
