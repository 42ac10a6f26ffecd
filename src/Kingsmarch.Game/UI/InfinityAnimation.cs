using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The drag hint: a hand that travels a looped path through the way points under <see cref="pointsRoot"/>, until
/// the player first drags the joystick.
/// </summary>
/// <remarks>
/// The hand and the way points are widgets, so the path runs through their anchored positions (reference units)
/// and the hand's rectangle follows it.
/// </remarks>
public sealed class InfinityAnimation : Behaviour
{
    public Joystick? joystick;
    public GameObject? pointsRoot;
    public GameObject? hand;
    public float singleLoopTime = 2f;

    private readonly List<Vector3> controlPoints = new();

    protected override void Start() => StartAnimation();

    public void StartAnimation()
    {
        StopAnimation();
        if (hand?.GetComponent<UIRect>() is not { } rect || GetSpline() is not { } path)
            return;
        world.tweens.Value(hand, 0f, 1f, singleLoopTime)
            .SetEase(Ease.Linear)
            .SetLoops(-1)
            .OnUpdate((float t) =>
            {
                Vector3 p = path.Point(t);
                rect.anchoredPosition = new Vector2(p.X, p.Y);
            });
    }

    /// <summary>Shows or hides the hand (a keyboard or pad player has no drag to be shown).</summary>
    public void SetHandShown(bool shown)
    {
        if (hand is not null && hand.activeSelf != shown)
            hand.SetActive(shown);
    }

    public void StopAnimation()
    {
        if (hand is not null)
            world.tweens.CancelAll(hand);
    }

    // The way points' positions, the first and the last repeated as end controls, at constant speed.
    private Spline? GetSpline()
    {
        controlPoints.Clear();
        if (pointsRoot is null || pointsRoot.transform.childCount < 2)
            return null;
        Transform root = pointsRoot.transform;
        for (int i = 0; i < root.childCount; i++)
        {
            Vector2 p = root.GetChild(i).gameObject.GetComponent<UIRect>()?.anchoredPosition ?? Vector2.Zero;
            controlPoints.Add(new Vector3(p.X, p.Y, 0f));
            if (i == 0 || i == root.childCount - 1)
                controlPoints.Add(new Vector3(p.X, p.Y, 0f));
        }
        return new Spline(controlPoints, constantSpeed: true);
    }

    protected override void Update()
    {
        if (joystick is { isDragging: true })
        {
            StopAnimation();
            gameObject.SetActive(false);
        }
    }
}
