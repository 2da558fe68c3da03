using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;

namespace Sideslip.Game.Cameras;

/// <summary>The menu's map camera: dragging on the ground pans it (the grabbed ground point stays under the pointer),
/// the mouse wheel and a two-finger spread or pinch zoom the lens. The camera keeps its height and turn; its x and z
/// stay inside the map's box, a drag past an edge holds the last coordinate that was inside.</summary>
public sealed class CameraFollow : Behaviour
{
    /// <summary>Cleared while a panel over the map is open (the map must not move under it), set again when it closes.</summary>
    public static bool shouldPan = true;

    /// <summary>Where the camera starts.</summary>
    public Transform? target;
    /// <summary>Narrowest and widest lens, degrees.</summary>
    public float zoomOutMin = 25, zoomOutMax = 50;
    /// <summary>Metres per second the camera moves toward the drag's point; after a release it loses 1 % per frame.</summary>
    public float dragSpeed = 2;
    /// <summary>Degrees of lens per notch of the mouse wheel (up zooms in).</summary>
    public float wheelZoom = 3;
    /// <summary>The box the camera's x and z stay in.</summary>
    public float minX = 20, maxX = 130, minZ = -280, maxZ = -190;

    public Vector3 dragOrigin, hitPosition, currentPosition, cameraPosition, targetPosition;
    /// <summary>A pan is under way (the camera has not reached the drag's point yet).</summary>
    public bool flag;
    float dragSpeedSave, lastX, lastZ;
    bool pressed;
    Camera? cam;

    Camera? Lens => cam ??= gameObject.GetComponent<Camera>() ?? Camera.main;

    public override void Start()
    {
        if (target != null) transform.position = target.position;
        shouldPan = true;
        dragSpeedSave = dragSpeed;
        Remember(transform.position);
    }

    /// <summary>Keeps x and z as the last coordinates inside the box (a start outside it is pulled to the nearest edge).</summary>
    void Remember(Vector3 p)
    {
        lastX = Math.Clamp(p.X, minX, maxX);
        lastZ = Math.Clamp(p.Z, minZ, maxZ);
    }

    /// <summary>Narrows the lens by <paramref name="increment"/> degrees (a negative one widens it), within the limits.</summary>
    public void Zoom(float increment)
    {
        if (Lens is { } c) c.fieldOfView = Math.Clamp(c.fieldOfView - increment, zoomOutMin, zoomOutMax);
    }

    /// <summary>Moves the camera at once by <paramref name="move"/> in its own axes; a pan under way is dropped.</summary>
    public void SnapTo(Vector3 move)
    {
        transform.position += transform.TransformDirection(move);
        flag = false;
        pressed = false;
        targetPosition = transform.position;
        Remember(transform.position);
    }

    /// <summary>The point of the ground plane (y = 0) under a pointer, seen from <paramref name="from"/> with the
    /// camera's turn and lens; zero when the ray misses the plane.</summary>
    public Vector3 GroundPoint(Vector2 pointer, Vector3 from)
    {
        var c = Lens;
        if (c == null) return Vector3.Zero;
        var ray = c.ScreenPointToRay(new Vector2(pointer.X, c.pixelHeight - pointer.Y));   // the pointer counts from the top
        if (MathF.Abs(ray.direction.Y) < 1e-6f) return Vector3.Zero;
        float t = -from.Y / ray.direction.Y;
        return t > 0 ? from + ray.direction * t : Vector3.Zero;
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (Input.touchCount == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            float now = Vector2.Distance(a.position, b.position);
            float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
            Zoom((now - before) * 0.01f);
        }
        if (Input.mouseScrollDelta != 0) Zoom(Input.mouseScrollDelta * wheelZoom);

        var input = EngineCameraInput.Instance;
        if (Input.GetAxisRaw("Mouse X") == 0 && Input.GetAxisRaw("Mouse Y") == 0) dragOrigin = new Vector3(input.PointerPosition, 0);
        if (!shouldPan) { pressed = false; return; }

        bool held = input.PointerHeld;
        if (held && !pressed)
        {
            // A press on a button or card belongs to the interface, not to the map.
            if (UISystem.For(Runtime.Current).Events.IsPointerOverGameObject()) return;
            pressed = true;
            cameraPosition = transform.position;
            hitPosition = GroundPoint(input.PointerPosition, cameraPosition);
        }
        else if (!held) pressed = false;

        if (pressed)
        {
            currentPosition = GroundPoint(input.PointerPosition, cameraPosition);
            flag = true;
            targetPosition = cameraPosition - (currentPosition - hitPosition);
            dragSpeed = dragSpeedSave;
        }
        else
        {
            dragSpeed *= 0.99f;
            if (!flag) return;
        }

        if (targetPosition.X >= minX && targetPosition.X <= maxX) lastX = targetPosition.X;
        if (targetPosition.Z >= minZ && targetPosition.Z <= maxZ) lastZ = targetPosition.Z;
        var goal = new Vector3(lastX, cameraPosition.Y, lastZ);
        transform.position = Toward(transform.position, goal, dragSpeed * dt);
        if (Vector3.DistanceSquared(transform.position, targetPosition) < 1e-6f || (!pressed && Vector3.DistanceSquared(transform.position, goal) < 1e-6f)) flag = false;
    }

    static Vector3 Toward(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float len = d.Length();
        return len <= step || len < 1e-9f ? to : from + d / len * step;
    }
}
