/*
 * Assembles a small playable scene in code, with no scene data loaded apart from one animator
 * controller. Build is the entry point: it makes the materials, then the world objects through
 * small factory helpers, then navigation, camera and finally the interface. The helpers return the
 * GameObject they made, so Build can add behaviours or adjust it afterwards. Objects share
 * materials and one health bar template by reference, and the king made early on is handed to the
 * camera and to BuildUi, which ties him to the joystick.
 */
using System.Numerics;
using Kingsmarch.Engine;
using Color = Kingsmarch.Engine.Color;
using Material = Kingsmarch.Engine.Material;
using Mesh = Kingsmarch.Engine.Mesh;

namespace Kingsmarch.Desktop.Demo;

/// <summary>
/// The scene shown until the game's own scene exists: ground and road, a wall, blue and red figures built from
/// primitives, a ring at 270 degrees, a gate titled "Warrior" over a larger "+5", a slider, a pause button and
/// the joystick, which walks the blue king.
/// </summary>
internal static class DemoScene
{
    // Blue against orange-red stays apart for colour-blind players; helmets and banners tell the sides apart too.
    private static readonly Color Blue = new(0.16f, 0.42f, 0.9f);
    /// <summary>
    /// Also colours the fill of the health bars, so a change here reaches both the red team and its
    /// bars.
    /// </summary>
    private static readonly Color Red = new(0.9f, 0.33f, 0.16f);

    /// <summary>
    /// Order matters in places: the wall must exist before navigation looks it up by name, the
    /// health bar template before the targets that refer to it, and the king before the camera and
    /// the interface.
    /// </summary>
    public static void Build(World world)
    {
        Material ground = new("Ground", MaterialShader.Lit, new Color(0.42f, 0.66f, 0.32f));
        Material road = new("Road", MaterialShader.Lit, new Color(0.78f, 0.7f, 0.52f));
        Material stone = new("Stone", MaterialShader.Lit, new Color(0.55f, 0.53f, 0.5f));
        Material blue = new("Blue", MaterialShader.Lit, Blue);
        Material red = new("Red", MaterialShader.Lit, Red);
        Material skin = new("Skin", MaterialShader.Lit, new Color(0.95f, 0.78f, 0.6f));
        Material gold = new("Gold", MaterialShader.Lit, new Color(0.96f, 0.77f, 0.2f));
        Material wood = new("Wood", MaterialShader.Lit, new Color(0.45f, 0.3f, 0.18f));
        Material panel = new("GatePanel", MaterialShader.Unlit, new Color(0.3f, 0.6f, 1f, 0.45f));
        Material ring = new("Ring", MaterialShader.Ring, new Color(1f, 1f, 1f, 0.9f));
        // The arc is a property of the material, not of the object, so a second renderer given
        // this material would show the same 270 degrees.
        ring.SetFloat(Material.ArcProperty, 270f);

        var sun = new GameObject(world, "Sun");
        sun.transform.forward = new Vector3(0.35f, -1f, -0.45f);
        sun.AddComponent<DirectionalLight>();

        Part(world, null, "Ground", MeshShape.Plane, ground, new Vector3(0, 0, -20), new Vector3(40, 1, 80));
        // Raised 0.01 above the ground plane, because two surfaces at the same height would
        // flicker through each other. The production ring sits higher still, at 0.03.
        Part(world, null, "Road", MeshShape.Plane, road, new Vector3(0, 0.01f, -20), new Vector3(8, 1, 80));
        // Built without a parent so that it is a scene root; the navigation step below finds it by
        // this exact name.
        Part(world, null, "Wall", MeshShape.Box, stone, new Vector3(-4.5f, 1f, -13f), new Vector3(5f, 2f, 0.8f));

        GameObject king = Figure(world, "King", new Vector3(0, 0, 2), blue, skin, helmet: true);
        Part(world, king.transform, "Crown", MeshShape.Cone, gold, new Vector3(0, 2.05f, 0), new Vector3(0.45f, 0.35f, 0.45f));
        // Scaling the root enlarges the parts about the king's feet, crown included: its local
        // height of 2.05 becomes 2.05 * 1.25 = 2.56 in the world.
        king.transform.localScale = new Vector3(1.25f);
        // Two rows of three: i % 3 picks the column and the integer division i / 3 the row. For i
        // = 4 that is column 1, row 1, so x = -2.5 + 2.5 = 0 and z = 4 + 1.6 = 5.6.
        for (int i = 0; i < 6; i++)
            Figure(world, "BlueSoldier", new Vector3(-2.5f + i % 3 * 2.5f, 0, 4f + i / 3 * 1.6f), blue, skin, helmet: true);
        GameObject healthBar = HealthBarTemplate(world);
        for (int i = 0; i < 6; i++)
        {
            GameObject enemy = Figure(world, "RedSoldier", new Vector3(-2.5f + i % 3 * 2.5f, 0, -20f - i / 3 * 1.8f), red, skin, helmet: false);
            // The half turn makes the soldiers face the other way. Pole and banner are added
            // afterwards but still turn with the soldier, since Part places them in his local
            // space: the pole's local z of -0.3 ends up 0.3 towards +Z.
            enemy.transform.rotation = MathEx.Euler(0, 180, 0);
            Part(world, enemy.transform, "Pole", MeshShape.Cylinder, wood, new Vector3(0, 1.6f, -0.3f), new Vector3(0.06f, 1.4f, 0.06f));
            Part(world, enemy.transform, "Banner", MeshShape.Box, red, new Vector3(0.2f, 2f, -0.3f), new Vector3(0.4f, 0.45f, 0.04f));
            enemy.AddComponent<IndicatorTarget>().elementTemplate = healthBar;
        }
        // Far down the road, off screen: its indicator waits at the screen's edge.
        var scout = new GameObject(world, "Scout");
        // The scout has no mesh, only a position and an indicator target, so the indicator is the
        // one thing that can show where he is.
        scout.transform.position = new Vector3(-30f, 0f, -60f);
        scout.AddComponent<IndicatorTarget>().elementTemplate = healthBar;

        // Navigation: the ground is walkable, the wall is not; three soldiers patrol round it.
        var surface = new GameObject(world, "NavigationSurface");
        // Centre and size repeat the numbers of the Ground part (z -20, 40 by 80). Change them
        // together, or the walkable area and the visible ground drift apart.
        surface.transform.position = new Vector3(0, 0, -20);
        NavMeshSurface nav = surface.AddComponent<NavMeshSurface>();
        nav.size = new Vector3(40, 0, 80);
        // The same radius as each walker's agent below; keep the two equal so that paths leave the
        // clearance the walkers need.
        nav.agentRadius = 0.45f;
        // If no root named "Wall" is found, the null-conditional call skips this silently and the
        // wall is no obstacle to the patrols.
        world.scene.FindRoot("Wall")?.AddComponent<NavMeshObstacle>();
        AnimatorController? unitMachine = world.resources.LoadAsset<AnimatorController>("Animators/Unit");
        for (int i = 0; i < 3; i++)
        {
            // The starts lie at z -10 to -9.2 and the far ends at z -16.5, with the wall at z -13
            // between them, so the straight line is blocked and the patrol needs a path round it.
            GameObject walker = Figure(world, "Patrol", new Vector3(-6.5f + i * 1.2f, 0, -10f + i * 0.4f), blue, skin, helmet: true);
            NavMeshAgent agent = walker.AddComponent<NavMeshAgent>();
            agent.speed = 2.2f;
            agent.radius = 0.45f;
            Animator animator = walker.AddComponent<Animator>();
            animator.runtimeController = unitMachine;
            DemoPatrol patrol = walker.AddComponent<DemoPatrol>();
            // DemoPatrol heads for pointB first, so the place where the walker was put becomes the
            // end he returns to.
            patrol.pointA = walker.transform.position;
            patrol.pointB = new Vector3(-4f + i * 1.2f, 0, -16.5f);
        }

        var ringObject = new GameObject(world, "ProductionRing");
        ringObject.transform.position = new Vector3(4.5f, 0.03f, -4f);
        ringObject.transform.localScale = new Vector3(3.2f, 1f, 3.2f);
        var ringRenderer = ringObject.AddComponent<MeshRenderer>();
        ringRenderer.mesh = Mesh.Of(MeshShape.Ring);
        ringRenderer.sharedMaterial = ring;

        Gate(world, new Vector3(0, 0, -8f), stone, panel);

        Sprite(world, SpriteShape.Splat, new Color(0.55f, 0.05f, 0.05f, 0.85f), new Vector3(2.2f, 0, -15f), 1.4f);
        // Sprite returns its object, which lets the arrow alone be turned here after it is placed.
        Sprite(world, SpriteShape.Arrow, new Color(1f, 1f, 1f, 0.8f), new Vector3(0, 0, -3f), 1.6f).transform.rotation = MathEx.Euler(0, 180, 0);
        Sprite(world, SpriteShape.Circle, new Color(1f, 0.9f, 0.3f, 0.5f), new Vector3(4.5f, 0, -4f), 2.6f);

        var cam = new GameObject(world, "PlayCamera").AddComponent<VirtualCamera>();
        cam.follow = king.transform;
        // The camera's offset lies on the +Z side and its aim is shifted towards -Z. DemoMover
        // turns a positive joystick vertical into movement towards -Z, so the king then walks away
        // from the camera; flipping one sign means flipping the others.
        cam.followOffset = new Vector3(0f, 14f, 15f);
        cam.lookAtOffset = new Vector3(0f, 0f, -8f);
        cam.damping = 0.3f;
        cam.fieldOfView = 50f;

        BuildUi(world, king);
    }

    /// <summary>
    /// Builds the bar from two templates, a dark backing and a red fill parented to it, and returns
    /// the backing. The red soldiers and the scout all refer to this one template, so an edit to it
    /// concerns all of them.
    /// </summary>
    private static GameObject HealthBarTemplate(World world)
    {
        GameObject bar = world.CreateTemplate("HealthBar");
        UIRect rect = bar.AddComponent<UIRect>();
        rect.sizeDelta = new Vector2(56, 10);
        bar.AddComponent<UIImage>().tint = new Color(0.1f, 0.1f, 0.12f, 0.8f);
        GameObject fill = world.CreateTemplate("Fill");
        fill.transform.SetParent(bar.transform, worldPositionStays: false);
        fill.AddComponent<UIRect>().Stretch();
        UIImage image = fill.AddComponent<UIImage>();
        image.tint = Red;
        image.fillAmount = 0.8f;
        return bar;
    }

    /// <summary>
    /// Position and scale are local to the parent; with a null parent the part becomes a scene root
    /// and they are world values. The material is assigned as shared, so changing one of its
    /// properties later affects all parts that use it.
    /// </summary>
    private static GameObject Part(World world, Transform? parent, string name, MeshShape shape, Material material, Vector3 localPosition, Vector3 localScale)
    {
        var go = new GameObject(world, name);
        if (parent is not null)
            go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        go.transform.localScale = localScale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Of(shape);
        r.sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// The root carries no mesh and stands at foot level, with the parts' heights measured up from
    /// it. Callers can therefore move, turn or scale the whole figure through the returned root.
    /// </summary>
    private static GameObject Figure(World world, string name, Vector3 position, Material team, Material skin, bool helmet)
    {
        var root = new GameObject(world, name);
        root.transform.position = position;
        Part(world, root.transform, "Body", MeshShape.Capsule, team, new Vector3(0, 0.75f, 0), new Vector3(1.2f, 1.5f, 1.2f));
        Part(world, root.transform, "Head", MeshShape.Sphere, skin, new Vector3(0, 1.62f, 0), new Vector3(0.5f));
        Part(world, root.transform, "Shield", MeshShape.Box, team, new Vector3(0.32f, 0.85f, 0.22f), new Vector3(0.1f, 0.55f, 0.45f));
        if (helmet)
            Part(world, root.transform, "Helmet", MeshShape.Cone, team, new Vector3(0, 1.9f, 0), new Vector3(0.55f, 0.35f, 0.55f));
        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = 0.55f;
        return root;
    }

    private static void Gate(World world, Vector3 at, Material stone, Material panel)
    {
        var gate = new GameObject(world, "Gate");
        gate.transform.position = at;
        Part(world, gate.transform, "PostLeft", MeshShape.Box, stone, new Vector3(-2.2f, 1.4f, 0), new Vector3(0.35f, 2.8f, 0.35f));
        Part(world, gate.transform, "PostRight", MeshShape.Box, stone, new Vector3(2.2f, 1.4f, 0), new Vector3(0.35f, 2.8f, 0.35f));
        // The panel exactly fills the gap between the posts: their centres are 4.4 apart and each
        // is 0.35 wide, which leaves 4.05. Moving or widening a post means changing this width
        // too.
        Part(world, gate.transform, "Panel", MeshShape.Box, panel, new Vector3(0, 1.4f, 0), new Vector3(4.05f, 2.6f, 0.08f));
        var title = new GameObject(world, "Title");
        title.transform.SetParent(gate.transform, worldPositionStays: false);
        title.transform.localPosition = new Vector3(0, 2.5f, 0);
        var text = title.AddComponent<TextMesh3D>();
        text.text = "Warrior\n<size=72>+5</size>";
        text.fontSize = 0.8f;
    }

    private static GameObject Sprite(World world, SpriteShape shape, Color tint, Vector3 at, float size)
    {
        var go = new GameObject(world, shape.ToString());
        go.transform.position = at;
        var s = go.AddComponent<SpriteRenderer>();
        // Qualified with Engine because inside this class the plain name Sprite means the method.
        s.sprite = Engine.Sprite.Of(shape);
        s.tint = tint;
        s.size = new Vector2(size, size);
        return go;
    }

    /// <summary>
    /// Using one point for both anchors and the pivot pins the widget at a fixed size to that point
    /// of its parent, with position as the offset between them. The pause button, anchored at (1,
    /// 0) with x -20 and width 140, spans from 160 to 20 units short of the right edge. Offsets
    /// from an anchor of 1 must be negative to stay inside.
    /// </summary>
    private static GameObject Widget(World world, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(world, name);
        go.transform.SetParent(parent, worldPositionStays: false);
        UIRect r = go.AddComponent<UIRect>();
        r.anchorMin = r.anchorMax = r.pivot = anchor;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return go;
    }

    private static void BuildUi(World world, GameObject king)
    {
        var canvasObject = new GameObject(world, "Canvas");
        canvasObject.AddComponent<Canvas>();
        Transform canvas = canvasObject.transform;

        UIText level = Widget(world, canvas, "LevelText", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(400, 60)).AddComponent<UIText>();
        level.text = "Level <color=#F4C542>1</color>";
        level.fontSize = 44f;

        GameObject pauseObject = Widget(world, canvas, "PauseButton", new Vector2(1f, 0f), new Vector2(-20, 20), new Vector2(140, 56));
        UIButton pause = pauseObject.AddComponent<UIButton>();
        GameObject pauseLabel = Widget(world, pauseObject.transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 56));
        UIText label = pauseLabel.AddComponent<UIText>();
        label.text = "Pause";
        label.fontSize = 30f;
        label.tint = new Color(0.15f, 0.15f, 0.2f);

        GameObject pausedObject = Widget(world, canvas, "PausedText", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 190));
        pausedObject.AddComponent<UIImage>().tint = new Color(0.05f, 0.07f, 0.12f, 0.7f);
        UIText paused = pausedObject.AddComponent<UIText>();
        paused.text = "<size=80>Paused</size>\nEsc or the button to go on";
        paused.fontSize = 30f;
        // Starts hidden to match a running clock; the click handler keeps its own reference, so it
        // can show the panel again without a lookup.
        pausedObject.SetActive(false);
        // The clock's time scale is the only record of being paused. From 1 a click sets 0, shows
        // the panel and labels the button "Play"; the next click finds 0 and undoes all three.
        // Resuming sets the scale to 1, whatever it was before the pause.
        pause.onClick += () =>
        {
            bool pausing = world.clock.timeScale > 0f;
            world.clock.timeScale = pausing ? 0f : 1f;
            pausedObject.SetActive(pausing);
            label.text = pausing ? "Play" : "Pause";
        };
        world.input.pauseButton = pause;

        GameObject sliderObject = Widget(world, canvas, "VolumeSlider", new Vector2(0f, 1f), new Vector2(30, -30), new Vector2(300, 36));
        UISlider slider = sliderObject.AddComponent<UISlider>();
        slider.value = 0.6f;
        // Clears the slider: that one reaches from 30 to 66 units off the shared edge, and this
        // label begins at 72.
        UIText sliderLabel = Widget(world, canvas, "VolumeLabel", new Vector2(0f, 1f), new Vector2(30, -72), new Vector2(300, 36)).AddComponent<UIText>();
        sliderLabel.alignment = TextAlignment.Left;
        sliderLabel.fontSize = 26f;
        void ShowVolume(float v) => sliderLabel.text = $"Music {(int)MathF.Round(v * 100)}%";
        // The value was set before the handler was attached, so the label needs this first call to
        // read "Music 60%". Rounding before the cast makes 0.578 show as 58 rather than 57.
        ShowVolume(slider.value);
        slider.onValueChanged += ShowVolume;

        UIImage progress = Widget(world, canvas, "ProgressRing", new Vector2(0f, 0f), new Vector2(30, 20), new Vector2(70, 70)).AddComponent<UIImage>();
        progress.sprite = Engine.Sprite.Of(SpriteShape.Ring);
        progress.fillAmount = 0.7f;
        progress.tint = new Color(0.96f, 0.77f, 0.2f);
        // Centred in the ring: 50 + 15 and 30 + 35 both give x 65, and 40 + 15 and 20 + 35 both
        // give y 55.
        UIImage dot = Widget(world, canvas, "Dot", new Vector2(0f, 0f), new Vector2(50, 40), new Vector2(30, 30)).AddComponent<UIImage>();
        dot.sprite = Engine.Sprite.Of(SpriteShape.Circle);
        dot.tint = new Color(0.16f, 0.42f, 0.9f);

        Joystick joystick = canvasObject.AddComponent<Joystick>();
        // DemoMover does nothing while its joystick is null, so this assignment is what makes the
        // king respond.
        king.AddComponent<DemoMover>().joystick = joystick;
    }
}
