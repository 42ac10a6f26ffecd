using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// Lays out the active children that have a rectangle in a row across this widget, evenly from its left edge to
/// its right edge in sibling order (a single child stands in the middle). Runs after every frame's updates.
/// </summary>
public sealed class UIRowLayout : Behaviour
{
    /// <summary>Where the children's centres sit between the top (0) and the bottom (1) of the row.</summary>
    public float verticalAnchor = 0.5f;

    protected override void LateUpdate() => Apply();

    /// <summary>Places the children now.</summary>
    public void Apply()
    {
        Transform t = transform;
        int n = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            if (Placeable(t.GetChild(i)) is not null)
                n++;
        }
        int k = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            if (Placeable(t.GetChild(i)) is not { } rect)
                continue;
            float x = n == 1 ? 0.5f : (float)k / (n - 1);
            rect.anchorMin = rect.anchorMax = new Vector2(x, verticalAnchor);
            rect.anchoredPosition = Vector2.Zero;
            k++;
        }
    }

    private static UIRect? Placeable(Transform child) => child.gameObject.activeSelf ? child.gameObject.GetComponent<UIRect>() : null;
}
