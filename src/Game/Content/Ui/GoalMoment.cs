using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;
using Cryptstep.Preferences;
using XOLV;

namespace Cryptstep.Content.Ui;

/// <summary>
/// The reward of reaching the goal, inside the half second the flow waits before the next board: over the
/// between-levels panel a "LEVEL n CLEARED" pops up, a ring of gold squares bursts out from it, the knight
/// (a little figure in its colours: red plume, steel helm and body) does a hop of joy under the words, and a
/// chime plays. The board, and with it the knight itself, is already cleared by then, so the pose is the
/// panel's own. With reduced motion the words, the figure and the chime stay and nothing flies or hops.
/// </summary>
public sealed class GoalMoment : Behaviour
{
    /// <summary>Seconds the burst flies: within the half second before the reload.</summary>
    public const float Duration = 0.45f;

    private const int Sparks = 14;
    private const float Reach = 300f;

    public AudioClip? chime;

    /// <summary>How high the knight's hop goes, in reference pixels.</summary>
    private const float HopHeight = 60f;

    private readonly SceneObject[] _sparks = new SceneObject[Sparks];
    private SceneObject? _pose;
    private bool _still;
    private Label? _words;
    private AudioSource? _audio;
    private XOLVManager? _hub;
    private float _elapsed = float.PositiveInfinity;

    /// <summary>True while the burst is under way.</summary>
    public bool IsPlaying => _elapsed < Duration;

    /// <summary>Builds the moment (still) on the between-levels panel.</summary>
    public static GoalMoment Build(SceneObject levelPanel, AudioClip? chime)
    {
        var holder = UiBuild.Child(levelPanel, "GoalMoment", new Vector3(0f, 130f, 0f));
        var moment = holder.AddComponent(new GoalMoment { chime = chime });
        moment._audio = holder.AddComponent(new AudioSource());
        moment._words = UiBuild.Text(holder, "Cleared", Vector3.Zero, new Vector2(900f, 90f), "", 64f, UiBuild.Gold, bold: true);
        for (var i = 0; i < Sparks; i++)
        {
            var spark = UiBuild.Panel(holder, "Spark" + i, Vector3.Zero, new Vector2(16f, 16f), UiBuild.Gold);
            spark.SetActive(false);
            moment._sparks[i] = spark;
        }

        // The knight in blocks: legs, body, helm with its visor, plume; it stands under the words.
        var pose = UiBuild.Child(holder, "Pose", new Vector3(0f, -150f, 0f));
        UiBuild.Panel(pose, "Legs", new Vector3(0f, -30f, 0f), new Vector2(34f, 20f), new Color(0.22f, 0.2f, 0.24f, 1f));
        UiBuild.Panel(pose, "Body", new Vector3(0f, -4f, 0f), new Vector2(44f, 34f), new Color(0.62f, 0.64f, 0.7f, 1f));
        UiBuild.Panel(pose, "Helm", new Vector3(0f, 28f, 0f), new Vector2(38f, 30f), new Color(0.75f, 0.77f, 0.82f, 1f));
        UiBuild.Panel(pose, "Visor", new Vector3(6f, 28f, 0f), new Vector2(22f, 8f), new Color(0.08f, 0.08f, 0.1f, 1f));
        UiBuild.Panel(pose, "Plume", new Vector3(-4f, 50f, 0f), new Vector2(30f, 14f), new Color(0.8f, 0.12f, 0.12f, 1f));
        pose.SetActive(false);
        moment._pose = pose;
        return moment;
    }

    /// <summary>Starts the moment (the hub's next-level event calls it).</summary>
    public void Play()
    {
        _elapsed = 0f;
        if (_words is not null)
        {
            var level = Main.instance?.level ?? 0;
            _words.Text = level > 0 ? $"LEVEL {level} CLEARED" : "CLEARED";
        }

        if (_audio is not null && chime is not null)
        {
            _audio.Clip = chime;
            _audio.Play();
        }

        var still = SettingsService.CurrentOf(Runtime).ReducedMotion;
        _still = still;
        foreach (var spark in _sparks)
        {
            spark.SetActive(!still);
        }

        _pose?.SetActive(true);

        Apply();
    }

    protected override void Start()
    {
        _hub = XOLVManager.instance;
        _hub?.nextLevelEvents?.AddListener(Play);
    }

    protected override void OnDestroy() => _hub?.nextLevelEvents?.RemoveListener(Play);

    protected override void Update()
    {
        if (_elapsed >= Duration)
        {
            return;
        }

        _elapsed += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var t = Math.Clamp(_elapsed / Duration, 0f, 1f);
        var ease = 1f - ((1f - t) * (1f - t));
        if (_words is not null)
        {
            // A pop: a little over size at first, settling to its own size.
            var s = 1f + (0.25f * (1f - ease));
            _words.Transform.LocalScale = new Vector3(s, s, 1f);
        }

        if (_pose is not null)
        {
            // One hop: up and down over the moment, squashed a little as it lands.
            var hop = _still ? 0f : MathF.Sin(MathF.PI * t) * HopHeight;
            var squash = _still || t < 0.85f ? 1f : 1f - ((t - 0.85f) * 1.2f);
            _pose.Transform.LocalPosition = new Vector3(0f, -150f + hop, 0f);
            _pose.Transform.LocalScale = new Vector3(2f - squash, squash, 1f);
        }

        for (var i = 0; i < Sparks; i++)
        {
            var angle = i * MathF.Tau / Sparks;
            var spark = _sparks[i];
            spark.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * Reach * ease, MathF.Sin(angle) * Reach * 0.55f * ease, 0f);
            var image = spark.GetComponent<Image>()!;
            image.Color = new Color(UiBuild.Gold.R, UiBuild.Gold.G, UiBuild.Gold.B, 1f - t);
        }
    }
}
