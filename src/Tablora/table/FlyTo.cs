namespace Tablora;

/// <summary>Glides its object towards <see cref="Position"/>, covering <see cref="Speed"/> × step of the remaining
/// way per fixed step, and snaps onto the target once within 0.05 units.</summary>
public sealed class FlyTo : Component, IAnimating
{
    public const float SnapDistance = 0.05f;

    /// <summary>The world-space target.</summary>
    public Vector3 Position;
    /// <summary>Fraction of the remaining distance covered per second.</summary>
    public float Speed = 10f;

    internal override bool WantsUpdate => false;

    public bool IsAnimating => Enabled;

    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    public override void FixedUpdate() => StepOnce(Scene.FixedDeltaTime);

    /// <summary>One motion step of the given length.</summary>
    public void StepOnce(float step)
    {
        var t = Math.Clamp(Speed * step, 0f, 1f);
        var current = gameObject.Position;
        var next = current + (Position - current) * t;
        if (Vector3.Distance(next, Position) <= SnapDistance)
        {
            gameObject.Position = Position;
            Enabled = false;
        }
        else
        {
            gameObject.Position = next;
        }
    }
}
