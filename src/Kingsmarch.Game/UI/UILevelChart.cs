using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A small chart of the level just played, on the victory popup: the army's size over the level's time as bars,
/// a mark with its rule at each gate passed, and the moment the flag was taken.
/// </summary>
public sealed class UILevelChart : Behaviour
{
    /// <summary>The box the bars stand in (their bottom on its bottom edge).</summary>
    public UIRect? plotArea;

    /// <summary>An inactive bar copied once per column (a UIImage).</summary>
    public GameObject? barTemplate;

    /// <summary>An inactive gate mark copied once per gate (a thin UIImage with a "Label" text).</summary>
    public GameObject? markTemplate;

    /// <summary>The line at the flag (a thin UIImage).</summary>
    public UIRect? flagLine;

    public UIText? caption;

    [ContentRange(2, 200)]
    public int columns = 48;

    private readonly List<GameObject> made = new();

    protected override void Start() => Show(LevelResults.Of(world).current);

    /// <summary>Draws <paramref name="level"/>; an empty chart when there is none.</summary>
    public void Show(LevelTimeline? level)
    {
        foreach (GameObject go in made)
            EngineObject.Destroy(go);
        made.Clear();
        if (plotArea is null || barTemplate is null || level is null || level.samples.Count == 0)
        {
            if (caption is not null)
                caption.text = "";
            flagLine?.gameObject.SetActive(false);
            return;
        }
        float end = Math.Max(1f, Math.Max(level.endedAt, level.samples[^1].time));
        int peak = Math.Max(1, level.peak);
        Vector2 size = plotArea.sizeDelta;
        float column = size.X / columns;
        for (int i = 0; i < columns; i++)
        {
            int army = level.ArmyAt((i + 0.5f) * end / columns);
            GameObject bar = Place(barTemplate, new Vector2(i * column, 0f), new Vector2(MathF.Max(1f, column - 1f), size.Y * army / peak));
            bar.name = "Bar";
        }
        if (markTemplate is not null)
        {
            for (int g = 0; g < level.gates.Count; g++)
            {
                (float time, string label) = level.gates[g];
                GameObject mark = Place(markTemplate, new Vector2(time / end * size.X, 0f), new Vector2(2f, size.Y));
                if (mark.transform.Find("Label")?.gameObject.GetComponent<UIText>() is { } text)
                    text.text = label;
                // Labels of close gates take turns above the box, so neither hides the other.
                if (g % 2 == 1 && mark.transform.Find("Label")?.gameObject.GetComponent<UIRect>() is { } labelRect)
                    labelRect.anchoredPosition += new Vector2(0f, -14f);
            }
        }
        if (flagLine is not null)
        {
            flagLine.gameObject.SetActive(level.won == true);
            flagLine.anchoredPosition = new Vector2(level.endedAt / end * size.X, 0f);
            flagLine.sizeDelta = new Vector2(2f, size.Y);
        }
        if (caption is not null)
        {
            caption.text = "Army over " + end.ToString("0", CultureInfo.InvariantCulture) + " s, at most " + peak.ToString(CultureInfo.InvariantCulture);
        }
    }

    // A copy of the template in the plot, its bottom-left at the given place from the plot's bottom-left corner.
    private GameObject Place(GameObject template, Vector2 at, Vector2 size)
    {
        GameObject go = world.Instantiate(template, plotArea!.transform);
        go.SetActive(true);
        if (go.GetComponent<UIRect>() is { } rect)
        {
            rect.anchorMin = rect.anchorMax = new Vector2(0f, 1f);
            rect.pivot = new Vector2(0f, 1f);
            rect.anchoredPosition = at;
            rect.sizeDelta = size;
        }
        made.Add(go);
        return go;
    }

    /// <summary>The bars shown, left to right (tests read them).</summary>
    public IEnumerable<UIRect> Bars() => made.Where(g => g.name == "Bar").Select(g => g.GetComponent<UIRect>()!);

    /// <summary>The gate marks' labels, left to right.</summary>
    public IEnumerable<string> MarkLabels() =>
        made.Where(g => g.name != "Bar").Select(g => g.transform.Find("Label")?.gameObject.GetComponent<UIText>()?.text ?? "");
}
