using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Scenery;

/// <summary>
/// Moves its camera from exhibit to exhibit, holding each for <see cref="Interval"/> seconds, and looks at it the way
/// the chase camera would: from behind (the exhibit faces −Z) and above, a little to one side. A screenshot taken at
/// (k + ½) × Interval shows exhibit k.
/// </summary>
public sealed class ShowroomViewer : Behaviour
{
    public List<Transform> Exhibits = new();

    /// <summary>How far behind each exhibit the camera stands, metres; missing entries take <see cref="Distance"/>.</summary>
    public List<float> Distances = new();

    public float Distance = 8f;

    /// <summary>Camera height over the exhibit's origin as a share of the distance.</summary>
    public float Rise = 0.5f;

    /// <summary>Degrees the viewpoint swings round to the exhibit's right, so its side shows too.</summary>
    public float Swing = 25f;

    /// <summary>Height over the exhibit's origin that the camera looks at, as a share of the distance.</summary>
    public float Aim = 0.12f;

    public float Interval = 2f;

    private float shown;

    /// <summary>The exhibit in view now.</summary>
    public int Current { get; private set; }

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        shown += Time.DeltaTime;
        if (Exhibits.Count > 0 && shown >= Interval)
        {
            shown -= Interval;
            Current = (Current + 1) % Exhibits.Count;
        }
        Place();
    }

    private void Place()
    {
        if (Exhibits.Count == 0) return;
        var target = Exhibits[Current];
        var distance = Current < Distances.Count && Distances[Current] > 0 ? Distances[Current] : Distance;
        var back = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Swing * MathF.PI / 180f) * target.Rotation);
        back = Vector3.Normalize(back with { Y = 0 });
        Transform.Position = target.Position + back * distance + Vector3.UnitY * (distance * Rise);
        Transform.LookAt(target.Position + Vector3.UnitY * (distance * Aim));
    }
}
