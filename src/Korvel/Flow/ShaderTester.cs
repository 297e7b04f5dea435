using System.Numerics;
using Korvel.Engine;

namespace Korvel.Flow;

/// <summary>
/// Feeds two points to the material of the interface image on its object, every frame, for a
/// shader that draws between two centres.
/// </summary>
public sealed class ShaderTester : Component
{
    public const string CENTER_ONE_PARAMETER = "_CenterOne";
    public const string CENTER_TWO_PARAMETER = "_CenterTwo";

    public Vector3 _p1;
    public Vector3 _p2;

    private InterfaceImage? _image;

    protected override void OnCreated()
    {
        _p1 = new Vector3(0.99f, 0f, 0f);
        _p2 = new Vector3(1f, 0.01f, 0f);
    }

    protected override void OnFrame()
    {
        if (_image == null || _image.IsDestroyed) _image = GetComponent<InterfaceImage>();
        if (_image?.Material is not { } material) return;
        material.SetVector(CENTER_ONE_PARAMETER, new Vector4(_p1, 0f));
        material.SetVector(CENTER_TWO_PARAMETER, new Vector4(_p2, 0f));
    }
}
