using System.Numerics;
using Tarn.Host;

namespace Game;

/// <summary>Turntable: turns its object about its local vertical axis.</summary>
public sealed class PlayerMovement : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 5;

    protected override void OnFrame() =>
        Node.LocalEulerAngles += new Vector3(0, rotationSpeed * FrameTime.Delta, 0);
}
