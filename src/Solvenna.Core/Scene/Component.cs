using Microsoft.Extensions.Logging;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Scene;

/// <summary>
/// Something attached to a scene object: a widget's state or a controller. The loop calls its
/// hooks while the object is active in the hierarchy; hiding the object cancels its tasks.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached.");

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>The tasks this instance has started.</summary>
    public TaskGroup Tasks { get; private set; } = new();

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>The runtime of the scene the owner belongs to.</summary>
    protected AppRuntime Runtime => Owner.Graph?.Runtime ?? throw new InvalidOperationException("The object is not in a scene.");

    protected ILogger Log => Runtime.Log;

    /// <summary>Called once, when the owner is first active in the hierarchy.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called once, before the first fixed step or frame update after <see cref="Awake"/>.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called every fixed step of 0.02 s.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Called every frame.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called every frame after the tasks have resumed.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Starts a task owned by this instance. An inactive object cannot start tasks.</summary>
    public void StartTask(Func<Task> body)
    {
        if (_owner is null || !_owner.ActiveInHierarchy || _owner.Graph is null)
        {
            _owner?.Graph?.Runtime.Log.LogWarning("A task could not start because {Name} is inactive", _owner.Name);
            return;
        }
        Runtime.Scheduler.Start(Tasks, body);
    }

    /// <summary>Abandons every task this instance has started.</summary>
    public void StopAllTasks() => Tasks.CancelAll();

    /// <summary>A copy for a copied object; references into the copied tree are remapped afterwards.</summary>
    internal Component CloneDetached()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.Tasks = new TaskGroup();
        copy.Awoken = false;
        copy.Started = false;
        copy.OnCloned();
        return copy;
    }

    /// <summary>Lets a copy point references it holds outside its fields (such as bound handlers) at the copied tree.</summary>
    internal virtual void RemapReferences(Func<object, object> map)
    {
    }

    /// <summary>Lets a component give its copy fresh collections.</summary>
    protected virtual void OnCloned()
    {
    }
}
