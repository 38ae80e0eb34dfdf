using Solvenna.Core.Scene;

namespace Solvenna.Core.Decoration;

/// <summary>
/// Keeps its object turned towards the camera, once when created (<see cref="lookOnlyOnAwake"/>)
/// or every frame. The scene is drawn flat, straight at the viewer, so every object already faces
/// the one camera there is: turning it changes nothing, and the behaviour only keeps the count of
/// its turns for whoever wants to know it ran.
/// </summary>
public sealed class LookAtCamera : Component
{
    /// <summary>The camera to face; unset, the main camera (the screen itself) is taken when created.</summary>
    public SceneObject? lookAtCamera;

    /// <summary>Face the camera once, when created, instead of every frame.</summary>
    public bool lookOnlyOnAwake;

    /// <summary>How many times the object was turned to face the camera.</summary>
    public int Turns { get; private set; }

    /// <summary>Whether the camera is the screen itself (no camera object was set).</summary>
    public bool FacesScreen => lookAtCamera is null;

    protected internal override void Awake()
    {
        if (lookOnlyOnAwake)
        {
            Face();
        }
    }

    protected internal override void Update()
    {
        if (!lookOnlyOnAwake)
        {
            Face();
        }
    }

    // Facing the viewer of a flat scene keeps the object as it is.
    private void Face() => Turns++;
}
