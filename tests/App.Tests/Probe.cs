using System.Collections;
using Thief.Platform;

namespace Thief.App.Tests;

/// <summary>A component whose lifecycle steps run what the test gives it.</summary>
public sealed class Probe : Component
{
    public Action<Probe>? onStart, onUpdate, onFixed;
    public Func<Probe, IEnumerator>? sequence;

    protected override void Start()
    {
        onStart?.Invoke(this);
        if (sequence != null) StartSequence(sequence(this));
    }

    protected override void Update() => onUpdate?.Invoke(this);
    protected override void FixedUpdate() => onFixed?.Invoke(this);
}

/// <summary>A control that records its pointer-down and pointer-up frames.</summary>
public sealed class PressRecorder : Component, IPointerDownHandler, IPointerUpHandler
{
    public readonly List<long> downs = new(), ups = new();
    public void OnPointerDown(PointerEventData e) => downs.Add(engine.Time.frameCount);
    public void OnPointerUp(PointerEventData e) => ups.Add(engine.Time.frameCount);
}
