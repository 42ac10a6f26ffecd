using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The level select: a grid of the catalogue's levels. The levels reached can be played again (the stored progress
/// stays, see <see cref="LevelReplay"/>); the rest are locked. Each cell shows the level's best result. Time stands
/// still while it is open.
/// </summary>
public sealed class UILevelSelect : UIPopup
{
    /// <summary>Where the cells go; they are laid out in rows of <see cref="columns"/>.</summary>
    public UIRect? grid;

    /// <summary>An inactive cell copied once per level: a button with a "Number" and a "Best" text.</summary>
    public GameObject? cellTemplate;

    public UIButton? closeButton;

    /// <summary>Starts a new endless road; shown once the campaign's last level is won, with the road's best distance.</summary>
    public UIButton? endlessButton;
    public UIText? endlessText;

    /// <summary>Starts today's daily road; shown with the endless road, with today's best distance.</summary>
    public UIButton? dailyButton;
    public UIText? dailyText;

    [ContentRange(1, 12)]
    public int columns = 4;

    public Vector2 cellSize = new(112f, 84f);
    public Vector2 spacing = new(12f, 12f);

    public Color lockedColor = new(0.35f, 0.38f, 0.48f, 1f);

    private readonly List<GameObject> cells = new();
    private bool pausedHere;

    protected override void Awake()
    {
        Bind(closeButton, Close);
        Bind(endlessButton, () => StartRoad(dailyRoad: false));
        Bind(dailyButton, () => StartRoad(dailyRoad: true));
    }

    public override void Init()
    {
        pausedHere = PlayFlow.Of(world)?.Pause() ?? false;
        UIHome.Hide();
        Build();
        EndlessRoad road = EndlessRoad.Of(world);
        endlessButton?.gameObject.SetActive(road.offered);
        dailyButton?.gameObject.SetActive(road.offered);
        if (endlessText is not null)
            endlessText.text = WithBest("Endless", road.GetBest(dailyRoad: false));
        if (dailyText is not null)
            dailyText.text = WithBest("Daily road", road.GetBest(dailyRoad: true));
    }

    private static string WithBest(string name, int best) => best > 0 ? name + " (best " + best.ToString(CultureInfo.InvariantCulture) + ")" : name;

    private void StartRoad(bool dailyRoad)
    {
        if (!LevelSource.Of(world).StartRoad(dailyRoad))
            return;
        UIPopupManager.CloseAllPopups();
        PlayFlow.Of(world).Reload();
    }

    private void Build()
    {
        foreach (GameObject cell in cells)
            EngineObject.Destroy(cell);
        cells.Clear();
        if (grid is null || cellTemplate is null || LevelDB.instance is not { } db)
            return;
        int reached = Math.Min(PersistenceManager.GetCurrentLevel(world.store), db.levels.Count);
        int count = db.levels.Count;
        int rows = (count + columns - 1) / columns;
        float width = columns * cellSize.X + (columns - 1) * spacing.X;
        float height = rows * cellSize.Y + (rows - 1) * spacing.Y;
        for (int i = 0; i < count; i++)
        {
            int id = db.levels[i].id;
            GameObject cell = world.Instantiate(cellTemplate, grid.transform);
            cell.name = "Level" + id.ToString(CultureInfo.InvariantCulture);
            cell.SetActive(true);
            if (cell.GetComponent<UIRect>() is { } rect)
            {
                int column = i % columns, row = i / columns;
                rect.sizeDelta = cellSize;
                rect.anchoredPosition = new Vector2(
                    -width / 2f + cellSize.X / 2f + column * (cellSize.X + spacing.X),
                    -height / 2f + cellSize.Y / 2f + row * (cellSize.Y + spacing.Y));
            }
            bool open = id <= reached;
            SetText(cell, "Number", id.ToString(CultureInfo.InvariantCulture));
            SetText(cell, "Best", BestText(id, open));
            if (cell.GetComponent<UIButton>() is { } button)
            {
                button.interactable = open;
                if (open)
                    Bind(button, () => Play(id));
            }
            if (!open && cell.GetComponent<UIImage>() is { } image)
                image.tint = lockedColor;
            cells.Add(cell);
        }
    }

    private string BestText(int id, bool open)
    {
        if (!open)
            return "Locked";
        (int army, int gems) = PersistenceManager.GetBest(world.store, id);
        return army == 0 && gems == 0
            ? "New"
            : army.ToString(CultureInfo.InvariantCulture) + " at the castle\n" + gems.ToString(CultureInfo.InvariantCulture) + " gems";
    }

    private static void SetText(GameObject cell, string child, string text)
    {
        if (cell.transform.Find(child)?.gameObject.GetComponent<UIText>() is { } label)
            label.text = text;
    }

    /// <summary>The cells in catalogue order (tests and the autopilot read them).</summary>
    public IReadOnlyList<GameObject> GetCells() => cells;

    /// <summary>Starts <paramref name="levelId"/>: the scene reloads into it, the stored progress as it was.</summary>
    public void Play(int levelId)
    {
        // A level of the campaign chosen: the endless road, if it was played, ends.
        if (!LevelSource.Of(world).Replay(levelId))
            return;
        UIPopupManager.CloseAllPopups();
        PlayFlow.Of(world).Reload();
    }

    public override void Close()
    {
        UIPopupManager.ClosePopup(this);
        if (pausedHere)
        {
            pausedHere = false;
            UIHome.Show();
            PlayFlow.Of(world)?.Resume();
        }
    }
}
