using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Animations;

/// <summary>Spins its object about the vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : MonoBehaviour
{
    private const float DEGREES_PER_SECOND = 100f;

    public Vector3 angle;

    protected override void Start() => angle = transform.eulerAngles;

    protected override void Update()
    {
        angle.Y += DEGREES_PER_SECOND * Time.deltaTime;
        transform.eulerAngles = angle;
    }
}
