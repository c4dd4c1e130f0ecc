using System.Numerics;

namespace Glimmerly.Engine;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A camera looking along its object's +z axis with +y up. Screen points are pixels with the origin at the
/// bottom-left of the screen; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic = true;
    /// <summary>Half the visible height in world units (orthographic cameras).</summary>
    public float OrthographicSize = 5f;
    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>Cameras draw in ascending depth order.</summary>
    public float Depth;
    /// <summary>The layers this camera draws and ray casts through it hit (bit n = layer n).</summary>
    public int CullingMask = ~0;
    public CameraClear ClearFlags = CameraClear.SolidColor;
    public Color BackgroundColor = new(0.1f, 0.1f, 0.12f, 1f);
    private float? _aspect;

    /// <summary>Width over height of the view; follows the screen until set.</summary>
    public float Aspect
    {
        get => _aspect ?? World.Screen.Aspect;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main(World world)
    {
        foreach (var c in world.Cameras)
            if (c.IsActiveAndEnabled && c.GameObject.Tag == MainCameraTag) return c;
        return null;
    }

    protected internal override void Awake() => World.RegisterCamera(this);
    protected internal override void OnDestroy() => World.UnregisterCamera(this);

    /// <summary>World to camera space: x right, y up, z forward, without the camera object's scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var camWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(camWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space with depth from 0 (near) to 1 (far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip;
            if (Orthographic)
            {
                return new Matrix4x4(
                    1f / (OrthographicSize * Aspect), 0, 0, 0,
                    0, 1f / OrthographicSize, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                1f / (t * Aspect), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>The world point under a screen point, screen.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = ScreenToCameraSpace(screen.X, screen.Y, screen.Z);
        return Vector3.Transform(local, Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position));
    }

    /// <summary>The screen point of a world point; its z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, ViewMatrix);
        var (w, h) = ((float)World.Screen.Width, (float)World.Screen.Height);
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f) * MathF.Max(local.Z, 1e-6f);
            nx = local.X / (t * Aspect);
            ny = local.Y / t;
        }
        return new Vector3((nx + 1) * 0.5f * w, (ny + 1) * 0.5f * h, local.Z);
    }

    /// <summary>The ray from the camera through a screen point, in world space.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClip));
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClip + 1));
        return new Ray(origin, Vector3.Normalize(far - origin));
    }

    /// <summary>The half extents of the visible area at the given distance (orthographic: any distance).</summary>
    public Vector2 HalfExtentsAt(float distance)
    {
        if (Orthographic) return new Vector2(OrthographicSize * Aspect, OrthographicSize);
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f) * distance;
        return new Vector2(t * Aspect, t);
    }

    private Vector3 ScreenToCameraSpace(float sx, float sy, float z)
    {
        var (w, h) = ((float)World.Screen.Width, (float)World.Screen.Height);
        var nx = sx / w * 2f - 1f;
        var ny = sy / h * 2f - 1f;
        var half = HalfExtentsAt(z);
        return new Vector3(nx * half.X, ny * half.Y, z);
    }
}
