using System.Collections;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The end-of-level scoreboard: a spiral of numbered, coloured boxes. After a win it reveals one box per unit of
/// the player's army (king included), the camera following each, then drops the end-of-level king onto the last
/// one; on landing everyone dances, the victory effect shows and the victory popup opens.
/// </summary>
public sealed class RewardMeter : Manager<RewardMeter>
{
    /// <summary>A range of box indices (from inclusive, to exclusive, counted from 0) coloured from one colour towards another.</summary>
    public struct RewardColorTier
    {
        public int rewardBoxIndexFrom;
        public int rewardBoxIndexTo;
        public Color minColor;
        public Color maxColor;

        public RewardColorTier(int rewardBoxIndexFrom, int rewardBoxIndexTo, Color minColor, Color maxColor)
        {
            this.rewardBoxIndexFrom = rewardBoxIndexFrom;
            this.rewardBoxIndexTo = rewardBoxIndexTo;
            this.minColor = minColor;
            this.maxColor = maxColor;
        }
    }

    private List<RewardBox> rewardBoxes = new();
    private int lastColorTierIndex;
    private EndOfLevelKing? king;
    private int reward;

    public GameObject? victoryFXSet;
    [ContentRange(0, 1000)]
    public int rewardBoxCount = 70;
    public RadialLayout3D? layoutGroup3D;
    public RewardBox? rewardBoxPrefab;
    public List<RewardColorTier> rewardColorTiers = new();
    [ContentRange(0, 10)]
    public float timeBetweenBoxes = 0.05f;
    public GameObject? kingPrefab;

    /// <summary>Where the end-of-level king stands relative to a box.</summary>
    private static readonly Vector3 KingOffset = new(0f, 0f, -3.5f);

    // What the victory camera frames while the boxes rise: the middle of the boxes round the climbers.
    private Transform? climbView;
    private Vector3 cameraOffset;
    // While the soldiers climb: how many boxes are shown, and the box the highest climber has reached.
    private int climbShown = -1;
    private int climbTop;

    protected override void Start()
    {
        SpawnRewardBoxes();
        // Beside the meter, not under it: the meter's children are its boxes.
        climbView = new GameObject(world, "ClimbView").transform;
        climbView.SetParent(transform.parent, worldPositionStays: false);
    }

    /// <summary>The boxes, box 1 first.</summary>
    public static List<RewardBox> GetStairs() => instance?.rewardBoxes ?? new List<RewardBox>();

    public int GetRewardAmount() => reward;

    /// <summary>Reveals <paramref name="rewardCount"/> boxes and lands the king on the last of them.</summary>
    public void StartAnimation(int rewardCount)
    {
        reward = rewardCount;
        PersistenceManager.SaveUnclaimedReward(world.store, rewardCount);
        StartRoutine(RewardAnimation(rewardCount));
    }

    private void SpawnRewardBoxes()
    {
        rewardBoxes = new List<RewardBox>(rewardBoxCount);
        lastColorTierIndex = 0;
        if (rewardBoxPrefab is null)
            return;
        for (int i = 0; i < rewardBoxCount; i++)
        {
            if (ObjectPoolManager.Spawn(rewardBoxPrefab.gameObject, Vector3.Zero, Quaternion.Identity)?.GetComponent<RewardBox>() is not { } box)
                continue;
            box.transform.SetParent(transform, worldPositionStays: true);
            // Children run from the highest-numbered box down to box 1.
            box.transform.SetAsFirstSibling();
            box.Init(i + 1, GetColor(i));
            rewardBoxes.Add(box);
        }
        if (layoutGroup3D is not null && rewardBoxes.Count > 0)
        {
            layoutGroup3D.spiralFactor = rewardBoxCount * 2.5f;
            layoutGroup3D.Rebuild();
            Vector3 first = rewardBoxes[0].transform.localPosition;
            layoutGroup3D.startOffset = new Vector3(-first.X, -first.Y, 0f);
            layoutGroup3D.Rebuild();
            layoutGroup3D.enabled = false;
        }
        foreach (RewardBox box in rewardBoxes)
            box.gameObject.SetActive(false);
    }

    /// <summary>The colour of box <paramref name="stairIndex"/> (from 0): its tier's blend, white when no tier from the last match on holds it.</summary>
    internal Color GetColor(int stairIndex)
    {
        for (int t = lastColorTierIndex; t < rewardColorTiers.Count; t++)
        {
            RewardColorTier tier = rewardColorTiers[t];
            if (stairIndex < tier.rewardBoxIndexFrom || stairIndex >= tier.rewardBoxIndexTo)
                continue;
            float f = Math.Clamp((float)(stairIndex - tier.rewardBoxIndexFrom) / (tier.rewardBoxIndexTo - tier.rewardBoxIndexFrom), 0f, 1f);
            lastColorTierIndex = t;
            return Color.LerpUnclamped(tier.minColor, tier.maxColor, f);
        }
        return Color.white;
    }

    // More units than boxes use every box and land on the last.
    private RewardBox? Box(int number) => rewardBoxes.Count == 0 ? null : rewardBoxes[Math.Clamp(number, 1, rewardBoxes.Count) - 1];

    private IEnumerator RewardAnimation(int rewardCount)
    {
        int shown = Math.Min(rewardCount, rewardBoxes.Count);
        VirtualCamera? cam = LevelContext.Of(world).victoryCam1;
        if (cam is not null)
            cameraOffset = cam.followOffset;
        climbTop = 0;
        for (int i = 0; i < shown; i++)
        {
            rewardBoxes[i].gameObject.SetActive(true);
            climbShown = i + 1;
            HapticManager.Light();
            yield return Wait.Seconds(timeBetweenBoxes);
        }
        HapticManager.Success();
        // The king's jump lands on the last box: the camera frames the boxes there.
        climbShown = -1;
        if (cam is not null && shown > 0)
            FrameClimb(cam, Math.Max(0, shown - Math.Max(1, framedBoxes)), shown - 1);
        StartKingAnimation(rewardCount);
    }

    // While the boxes rise the camera keeps the climbers in view, not the boxes shown ahead of them: it frames
    // the boxes round the highest climber, so the soldiers are seen climbing rather than specks below the sky.
    protected override void LateUpdate()
    {
        if (climbShown <= 0 || LevelContext.Of(world).victoryCam1 is not { } cam)
            return;
        float top = float.MinValue;
        if (StairMeter.instance is { } stairs)
        {
            IReadOnlyList<Unit> climbers = stairs.GetStairUnits();
            for (int i = 0; i < climbers.Count; i++)
                top = MathF.Max(top, climbers[i].transform.position.Y);
        }
        // The boxes rise one above the other: the highest reached is the last one below the climber's feet.
        while (climbTop + 1 < climbShown && rewardBoxes[climbTop + 1].transform.position.Y <= top + 0.5f)
            climbTop++;
        int last = Math.Min(climbShown - 1, climbTop + 1);
        FrameClimb(cam, Math.Max(0, last - Math.Max(1, framedBoxes) + 1), last);
    }

    /// <summary>How many of the boxes shown last the victory camera keeps in view while they rise.</summary>
    [ContentRange(1, 1000)]
    public int framedBoxes = 30;

    /// <summary>The victory camera's field of view over the climb, whatever the play camera had zoomed out to for a big army.</summary>
    [ContentRange(5, 120)]
    public float climbFieldOfView = 40f;

    // The camera looks at the middle of boxes first to last square to the meter's plane from the side it stood
    // on, drawn back as far as they need.
    private void FrameClimb(VirtualCamera cam, int first, int last)
    {
        if (climbView is null)
            return;
        Matrix4x4 toMeter = transform.worldToLocalMatrix;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue), middle = Vector3.Zero;
        for (int i = first; i <= last; i++)
        {
            Vector3 p = rewardBoxes[i].transform.position;
            Vector3 local = Vector3.Transform(p, toMeter);
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
            middle += p;
        }
        climbView.position = middle / (last - first + 1);
        cam.follow = climbView;
        cam.lookAt = climbView;
        cam.fieldOfView = climbFieldOfView;
        float tanHalf = MathF.Tan(cam.fieldOfView * MathEx.Deg2Rad * 0.5f);
        float aspect = world.screen.width / (float)Math.Max(1, world.screen.height);
        Vector3 size = max - min;
        // A margin round the boxes, and room for a box and a soldier on the last one.
        float needed = 1.3f * MathF.Max((size.Y + 5f) / (2f * tanHalf), (size.X + 5f) / (2f * tanHalf * aspect));
        Vector3 normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, transform.localToWorldMatrix));
        if (Vector3.Dot(normal, cameraOffset) < 0f)
            normal = -normal;
        cam.followOffset = normal * MathF.Max(needed, cameraOffset.Length());
    }

    private void StartKingAnimation(int rewardCount)
    {
        if (kingPrefab is null || Box(1) is not { } first || Box(rewardCount) is not { } last)
        {
            AfterKingAppear(rewardCount);
            return;
        }
        king = ObjectPoolManager.Spawn(kingPrefab, first.transform.position + KingOffset, Quaternion.Identity)?.GetComponent<EndOfLevelKing>();
        if (king is null)
        {
            AfterKingAppear(rewardCount);
            return;
        }
        king.JumpPoseAnimation();
        Transform figure = king.transform;
        Vector3 landing = last.transform.position + KingOffset;
        world.tweens.Move(figure, landing + new Vector3(0f, 3f, 0f), rewardCount * 0.02f + 0.5f).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            king.LandingAnimation();
            world.tweens.Move(figure, landing + new Vector3(0f, 0.3f, 2f), 0.15f).SetEase(Ease.InQuad).OnComplete(() =>
            {
                HapticManager.Heavy();
                AfterKingAppear(rewardCount);
            });
        });
    }

    private void AfterKingAppear(int rewardCount)
    {
        StairMeter.instance?.AfterKingAppear();
        king?.DanceRandom();
        if (victoryFXSet is not null && Box(rewardCount) is { } box)
        {
            victoryFXSet.transform.position = box.transform.position;
            victoryFXSet.SetActive(true);
        }
        if (UIPopupManager.ShowPopup(UIPopupManager.PopupType.WIN) is null)
            GameController.instance?.GoOnWithoutVictoryPopup(rewardCount);
    }
}
