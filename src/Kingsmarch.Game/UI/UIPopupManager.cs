using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Opens full-screen popups by type from the templates the scene's table names, stacks them (the newest on
/// top) and closes one or all of them.
/// </summary>
/// <remarks>A popup whose template is missing or broken is not opened: one log line names the type and the path.</remarks>
public sealed class UIPopupManager : Manager<UIPopupManager>
{
    public enum PopupType { FAIL = 0, WIN = 1, PAUSE = 2, SETTING = 3, CONFIRM = 4, LEVELS = 5, DISPLAY = 6 }

    /// <summary>Which template a popup type opens.</summary>
    public struct Popup
    {
        public PopupType popupType;
        public string resourcePath;

        public Popup(PopupType popupType, string resourcePath)
        {
            this.popupType = popupType;
            this.resourcePath = resourcePath;
        }
    }

    /// <summary>The table from popup type to template path; the first entry of a type counts.</summary>
    public List<Popup> popups = new();

    private readonly List<UIPopup> activePopups = new();

    // The first pause of a run read and parsed its popup's file then, several milliseconds in a frame: the
    // templates are read when the scene starts instead. One that cannot be read is left for its opening to report.
    protected override void Start()
    {
        foreach (Popup entry in popups)
        {
            if (entry.resourcePath is { Length: > 0 } path && ResourcePath.IsValid(path, out _))
                world.resources.TryLoadTemplate(path, out _, out _);
        }
    }

    /// <summary>Opens a popup of <paramref name="popupType"/> above the open ones; null when it cannot be built.</summary>
    public static UIPopup? ShowPopup(PopupType popupType) => instance?._ShowPopup(popupType);

    /// <summary>Closes <paramref name="popup"/>; its object goes even when the manager did not list it.</summary>
    public static void ClosePopup(UIPopup popup)
    {
        if (instance is { } manager)
            manager.activePopups.Remove(popup);
        if (EngineObject.IsAlive(popup))
            EngineObject.Destroy(popup.gameObject);
    }

    /// <summary>Closes every open popup, oldest first, through its own <see cref="UIPopup.Close"/>.</summary>
    public static void CloseAllPopups()
    {
        if (instance is not { } manager)
            return;
        List<UIPopup> open = manager.activePopups;
        while (open.Count > 0)
        {
            UIPopup oldest = open[0];
            oldest.Close();
            open.Remove(oldest);
        }
    }

    /// <summary>The popups open now, oldest first.</summary>
    public static IReadOnlyList<UIPopup> GetActivePopups() => instance?.activePopups ?? (IReadOnlyList<UIPopup>)Array.Empty<UIPopup>();

    private UIPopup? _ShowPopup(PopupType popupType)
    {
        string? path = GetResourcePath(popupType);
        if (path is null)
        {
            Debug.Log($"No popup template for {popupType} in the popup table");
            return null;
        }
        if (!world.resources.TryLoadTemplate(path, out GameObject? template, out string error))
        {
            Debug.Log($"The {popupType} popup cannot be opened: {error}");
            return null;
        }
        if (template!.GetComponent<UIPopup>() is null)
        {
            Debug.Log($"The {popupType} popup cannot be opened: the template \"{path}\" has no popup component");
            return null;
        }
        GameObject copy = world.Instantiate(template);
        copy.transform.SetParent(transform, worldPositionStays: true);
        copy.transform.SetAsLastSibling();
        copy.transform.localScale = System.Numerics.Vector3.One;
        if (copy.GetComponent<UIRect>() is { } rect)
        {
            // Fill the rectangle its anchors give.
            rect.sizeDelta = System.Numerics.Vector2.Zero;
            rect.anchoredPosition = System.Numerics.Vector2.Zero;
        }
        UIPopup popup = copy.GetComponent<UIPopup>()!;
        activePopups.Add(popup);
        popup.Init();
        return popup;
    }

    private string? GetResourcePath(PopupType popupType)
    {
        foreach (Popup entry in popups)
        {
            if (entry.popupType == popupType)
                return entry.resourcePath;
        }
        return null;
    }
}
