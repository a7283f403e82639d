using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Ui;

namespace Fareway.Testing.TestBench;

/// <summary>
/// A small scene for checking the engine and the hosts end to end: a counter with buttons, a panel that
/// opens over the main one (two buttons named "Menu", only one shown at a time), a text field, a coin
/// trigger and a wall, a door with two animation states, a horn. Scripts and the window smoke test load
/// it by name; it is not in the build list.
/// </summary>
public static class TestBenchScene
{
    public const string Name = "TestBench";

    /// <summary>Adds the bench to a new world's scenes; its class-level counter starts again with the world.</summary>
    public static void Register(SceneManager scenes)
    {
        BenchController.visits = 0;
        scenes.Register(Name, Build);
    }

    static void Build(Scene scene)
    {
        var bench = scene.Create("Bench").AddComponent<BenchController>();

        var player = scene.Create("Player");
        player.Tag = "Player";
        player.AddComponent<BoxCollider>();

        var coin = scene.Create("Coin");
        coin.Tag = "Cash";
        coin.AddComponent<BoxCollider>().IsTrigger = true;
        coin.AddComponent<CoinPickup>();
        coin.Transform.LocalPosition = new Vector3(2, 0.5f, -4);

        var wall = scene.Create("Wall");
        wall.AddComponent<BoxCollider>();
        wall.AddComponent<WallBump>();

        var door = scene.Create("Door");
        var anim = door.AddComponent<Animator>();
        anim.AddState("Closed", new HingeClip(0));
        anim.AddState("Open", new HingeClip(80));
        bench.door = anim;

        var horn = scene.Create("Horn").AddComponent<SoundSource>();
        horn.Clip = new AudioClip("horn", 0.6f, "horn");
        bench.horn = horn;

        BuildStage(scene);

        var canvas = UiKit.Canvas(scene);
        var main = UiKit.Panel(canvas.Object, "MainPanel", new Color(24, 34, 52, 120), 40);
        UiKit.Label(main, "Title", "Test bench", new Vector2(600, 70), new Vector2(0, -260), 48);
        bench.m_counterLabel = UiKit.Label(main, "m_counterLabel", "0", new Vector2(300, 80), new Vector2(0, -170), 56);
        UiKit.Button(main, "Add", "Add", new Vector2(220, 70), new Vector2(-250, -60), () => bench.Bench_Function("Add"));
        UiKit.Button(main, "Reset", "Reset", new Vector2(220, 70), new Vector2(0, -60), () => bench.Bench_Function("Reset"));
        UiKit.Button(main, "Menu", "Menu", new Vector2(220, 70), new Vector2(250, -60), () => bench.Bench_Function("Open"));
        UiKit.Button(main, "Locked", "Locked", new Vector2(220, 70), new Vector2(-250, 40), () => bench.Bench_Function("Locked"))
            .Interactable = false;
        bench.m_nameInput = UiKit.Input(main, "NameInput", "Your name", new Vector2(460, 64), new Vector2(120, 40), maxLength: 12);
        bench.m_nameLabel = UiKit.Label(main, "m_nameLabel", "", new Vector2(700, 50), new Vector2(0, 130), 30);

        var panel = UiKit.Panel(canvas.Object, "Panel", new Color(60, 20, 30, 235), 160);
        UiKit.Label(panel, "Heading", "A panel over the main screen", new Vector2(700, 60), new Vector2(0, -90), 34);
        UiKit.Button(panel, "Menu", "Back", new Vector2(220, 70), new Vector2(0, 30), () => bench.Bench_Function("Close"));
        panel.SetActive(false);
        bench.Panel = panel;
    }

    /// <summary>Lit boxes on a ground plane under a low sun, seen from a camera up and to the side.</summary>
    static void BuildStage(Scene scene)
    {
        var render = scene.World.Render;
        render.Sky = new SkyMaterial { Top = new Color(60, 120, 200), Horizon = new Color(200, 220, 240), Bottom = new Color(80, 90, 90) };
        render.Fog = new FogSettings { Enabled = true, Color = new Color(200, 220, 240), Start = 40, End = 160 };

        var sun = scene.Create("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 1.1f;
        sun.Transform.LocalRotation = MathUtil.FromEulerDegrees(-50, 30, 0);
        render.Sun = sun;

        var cam = scene.Create("Main Camera").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 7, 14);
        cam.Transform.LookAt(new Vector3(0, 0.5f, -2));

        var ground = scene.Create("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane(80, 80);
        ground.Material = new Material("Grass", new Color(90, 150, 70));
        ground.IsStatic = true;

        var colours = new[] { new Color(220, 70, 60), new Color(240, 190, 50), new Color(60, 130, 220), new Color(240, 240, 240) };
        for (int i = 0; i < 8; i++)
        {
            var box = scene.Create($"Box{i + 1}").AddComponent<MeshRenderer>();
            box.Mesh = Mesh.Box(1.6f, 1 + i % 3, 1.6f);
            box.Material = new Material($"Box{i % 4}", colours[i % 4]);
            box.Transform.LocalPosition = new Vector3(-7 + i * 2, (1 + i % 3) / 2f, -4 - (i % 2) * 3);
            box.IsStatic = true;
        }
    }
}
