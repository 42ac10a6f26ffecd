using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// The off-screen indicator system: each enabled <see cref="IndicatorTarget"/> gets a widget copied from its
/// element template, kept over the target on screen and pinned to the screen's edge, pointing the way, when the
/// target is off screen. One global switch shows or hides them all.
/// </summary>
/// <remarks>Placed after the camera brain each frame, so elements follow the view being drawn.</remarks>
public sealed class IndicatorSystem
{
    private readonly World world;
    private readonly SlotList<IndicatorTarget> targets = new();
    private Transform? layer;
    private readonly List<UIRect> keptOut = new(8);
    private ScreenRect[] keptOutNow = new ScreenRect[8];

    internal IndicatorSystem(World world) => this.world = world;

    /// <summary>The global switch: off hides every element (they stay registered).</summary>
    public bool enabled { get; set; } = true;

    /// <summary>
    /// False for a world nobody sees (a headless run): elements stay registered and keep their state, but none
    /// is placed, so a crowd of thousands costs no projections there.
    /// </summary>
    public bool placesElements { get; set; } = true;

    /// <summary>
    /// Where the elements' canvas draws among the scene's canvases: they belong to the world under the screen's
    /// widgets, so the HUD and every popup draw over them.
    /// </summary>
    public const int LayerSortOrder = -100;

    /// <summary>Pixels kept between a pinned element and the screen's edge.</summary>
    public float edgeMargin { get; set; } = 40f;

    public int count => targets.count;

    /// <summary>
    /// A widget no element may cover (a panel of the HUD): an element that would lie over it while it shows is
    /// hidden for that frame, so a tower's bar never sits on the progress bar.
    /// </summary>
    public void KeepOut(UIRect rect)
    {
        if (!keptOut.Contains(rect))
            keptOut.Add(rect);
    }

    /// <summary>Elements may cover <paramref name="rect"/> again.</summary>
    public void StopKeepingOut(UIRect rect) => keptOut.Remove(rect);

    internal void Reserve() => targets.Reserve();

    internal void Release() => targets.Release();

    /// <summary>Removes every registered element; targets that start again later register anew.</summary>
    public void RemoveAllElements()
    {
        while (targets.count > 0)
            Forget(targets[targets.count - 1]);
    }

    private Transform Layer()
    {
        if (layer is null || layer.isDestroyed)
        {
            var go = new GameObject(world, "Indicators");
            Canvas canvas = go.AddComponent<Canvas>();
            canvas.sortOrder = LayerSortOrder;
            // Thousands of health bars may hang here; none of them takes the pointer.
            canvas.receivesPointer = false;
            layer = go.transform;
        }
        return layer;
    }

    internal void Register(IndicatorTarget target)
    {
        if (((ISlotted)target).slot >= 0 || target.elementTemplate is null)
            return;
        // A target back from the pool gets back the element it had: a health bar is made once per unit.
        if (target.element is { } kept && !kept.gameObject.isDestroyed)
        {
            kept.shownBySystem = false;
            kept.hiddenByOwner = false;
            targets.Add(target);
            target.RaiseReady(kept);
            return;
        }
        IndicatorElement element = MakeElement(target, target.elementTemplate);
        targets.Add(target);
        target.RaiseReady(element);
    }

    /// <summary>Makes a target's element ahead of its first registration, hidden; nothing when it has one.</summary>
    internal void Prepare(IndicatorTarget target)
    {
        if (target.elementTemplate is null || target.element is { gameObject.isDestroyed: false })
            return;
        MakeElement(target, target.elementTemplate).gameObject.SetActive(false);
    }

    private IndicatorElement MakeElement(IndicatorTarget target, GameObject template)
    {
        GameObject copy = world.Instantiate(template, Layer());
        if (copy.GetComponent<UIRect>() is not UIRect rect)
        {
            rect = copy.AddComponent<UIRect>();
            rect.sizeDelta = new Vector2(60f, 20f);
        }
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = new Vector2(0.5f, 0.5f);
        var element = new IndicatorElement(copy, target, rect);
        target.element = element;
        return element;
    }

    /// <summary>The target stops showing its element; the element waits, hidden, for the target to come back.</summary>
    internal void Unregister(IndicatorTarget target)
    {
        if (((ISlotted)target).slot >= 0)
            targets.Remove(target);
        if (target.element is { } e && !e.gameObject.isDestroyed)
            e.gameObject.SetActive(false);
    }

    /// <summary>The target and its element part for good (the target is destroyed, or a level is thrown away).</summary>
    internal void Forget(IndicatorTarget target)
    {
        if (((ISlotted)target).slot >= 0)
            targets.Remove(target);
        if (target.element is { } e && !e.gameObject.isDestroyed)
            world.DestroyImmediate(e.gameObject);
        target.element = null;
    }

    /// <summary>Places every element for the current view.</summary>
    internal void Run()
    {
        if (!placesElements)
            return;
        float w = world.screen.width, h = world.screen.height;
        float scale = layer is { isDestroyed: false } l && l.gameObject.GetComponent<Canvas>() is { } canvas ? canvas.scaleFactor : 1f;
        int kept = GatherKeptOut();
        for (int i = 0; i < targets.count; i++)
        {
            IndicatorTarget t = targets[i];
            IndicatorElement? e = t.element;
            if (e is null || e.gameObject.isDestroyed)
                continue;
            // An element its owner switched off (a dead unit's) stays off until the target registers again.
            if (e.shownBySystem && !e.gameObject.activeSelf)
                e.hiddenByOwner = true;
            if (e.hiddenByOwner)
                continue;
            // A target that shows nowhere (a crowd at full health) is not projected at all.
            if (!enabled || !(t.showOnScreen || t.showOffScreen))
            {
                Hide(e);
                continue;
            }
            bool inFront = world.cameras.WorldToScreen(t.transform.position + t.worldOffset, w, h, out Vector2 p);
            bool onScreen = inFront && p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h;
            e.isOffScreen = !onScreen;
            bool show = onScreen ? t.showOnScreen : t.showOffScreen;
            Vector2 placed = show && !onScreen ? PinToEdge(p, w, h, out e.pointing) : p;
            if (show && kept > 0 && CoversKeptOut(placed, e.rect.sizeDelta * scale, kept))
                show = false;
            if (!show)
            {
                Hide(e);
                continue;
            }
            if (!e.gameObject.activeSelf)
                e.gameObject.SetActive(true);
            e.shownBySystem = true;
            e.rect.anchoredPosition = placed / scale;
        }
    }

    private static void Hide(IndicatorElement e)
    {
        if (e.gameObject.activeSelf)
            e.gameObject.SetActive(false);
        e.shownBySystem = false;
    }

    // The screen rectangles of the kept-out widgets that show now.
    private int GatherKeptOut()
    {
        if (keptOutNow.Length < keptOut.Count)
            keptOutNow = new ScreenRect[keptOut.Count * 2];
        int n = 0;
        for (int i = 0; i < keptOut.Count; i++)
        {
            UIRect rect = keptOut[i];
            if (!rect.isDestroyed && rect.gameObject.activeInHierarchy)
                keptOutNow[n++] = UILayout.ScreenRectOf(rect);
        }
        return n;
    }

    private bool CoversKeptOut(Vector2 centre, Vector2 size, int kept)
    {
        float x0 = centre.X - size.X * 0.5f, x1 = centre.X + size.X * 0.5f, y0 = centre.Y - size.Y * 0.5f, y1 = centre.Y + size.Y * 0.5f;
        for (int i = 0; i < kept; i++)
        {
            ScreenRect r = keptOutNow[i];
            if (x0 < r.xMax && r.x < x1 && y0 < r.yMax && r.y < y1)
                return true;
        }
        return false;
    }

    private Vector2 PinToEdge(Vector2 p, float w, float h, out Vector2 direction)
    {
        var center = new Vector2(w / 2f, h / 2f);
        Vector2 d = p - center;
        if (d.LengthSquared() < 1e-6f)
            d = new Vector2(0f, 1f);
        direction = Vector2.Normalize(d);
        float halfW = w / 2f - edgeMargin, halfH = h / 2f - edgeMargin;
        float scale = MathF.Min(halfW / MathF.Max(MathF.Abs(d.X), 1e-6f), halfH / MathF.Max(MathF.Abs(d.Y), 1e-6f));
        return center + d * scale;
    }
}

/// <summary>The widget that marks one target, and its named parts.</summary>
public sealed class IndicatorElement
{
    internal IndicatorElement(GameObject gameObject, IndicatorTarget target, UIRect rect)
    {
        this.gameObject = gameObject;
        this.target = target;
        this.rect = rect;
    }

    // Placed every frame: found once, not looked up per element per frame.
    internal readonly UIRect rect;

    /// <summary>The element's own object under the indicator canvas; deactivating it hides the element.</summary>
    public GameObject gameObject { get; }

    public IndicatorTarget target { get; }

    /// <summary>True while the target is off screen and the element is pinned to the edge.</summary>
    public bool isOffScreen { get; internal set; }

    /// <summary>Which way a pinned element points (screen directions, y down).</summary>
    public Vector2 pointing;

    internal bool shownBySystem;
    internal bool hiddenByOwner;

    /// <summary>The element's part with the given name (the element itself or a descendant), or null.</summary>
    public GameObject? GetPart(string partName) => Find(gameObject.transform, partName)?.gameObject;

    private static Transform? Find(Transform t, string name)
    {
        if (t.gameObject.name == name)
            return t;
        for (int i = 0; i < t.childCount; i++)
        {
            Transform? found = Find(t.GetChild(i), name);
            if (found is not null)
                return found;
        }
        return null;
    }
}
