using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Tests.Core;

/// <summary>Writes every hook it receives, with the frame number, into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal { get; set; } = [];

    public Action<Recorder>? OnUpdate { get; set; }

    /// <summary>Runs after the disable notice is written, for a notice that changes the tree around it.</summary>
    public Action<Recorder>? OnDisabled { get; set; }

    private void Write(string hook) => Journal.Add($"{Time.FrameCount}:{Name}.{hook}");

    protected internal override void Awake() => Write("Awake");

    protected internal override void OnEnable() => Write("OnEnable");

    protected internal override void Start() => Write("Start");

    protected internal override void FixedUpdate() => Write("FixedUpdate");

    protected internal override void Update()
    {
        Write("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Write("LateUpdate");

    protected internal override void OnDisable()
    {
        Write("OnDisable");
        OnDisabled?.Invoke(this);
    }

    protected internal override void OnDestroy() => Write("OnDestroy");

    /// <summary>A target for timed calls.</summary>
    public void Poke() => Write("Poke");
}
