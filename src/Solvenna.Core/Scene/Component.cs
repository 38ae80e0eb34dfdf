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

    private TaskGroup? _tasks;

    /// <summary>The tasks this instance has started (made on first use: most widgets never start one).</summary>
    public TaskGroup Tasks => _tasks ??= new TaskGroup();

    private TaskGroup? _lasting;

    /// <summary>
    /// The tasks this instance has started with <see cref="StartLastingTask"/>: work the user expects
    /// to finish whatever the screen does next. <see cref="StopAllTasks"/> leaves them running;
    /// hiding or destroying the owner still ends them.
    /// </summary>
    public TaskGroup LastingTasks => _lasting ??= new TaskGroup();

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

    /// <summary>
    /// Starts a task owned by this instance. An inactive object cannot start one: the start is
    /// refused and logged, and where the runtime is strict about it (the headless host, so tests
    /// hear of it) it throws. Work that must outlive a form belongs to a controller on a root
    /// that stays active.
    /// </summary>
    public void StartTask(Func<Task> body) => StartIn(Tasks, body);

    /// <summary>
    /// Starts a task that <see cref="StopAllTasks"/> does not end (an upload the user expects to
    /// finish when the screen that started it stops its own work), under the same rule as
    /// <see cref="StartTask"/>: the owner must be active, and hiding it ends the task.
    /// </summary>
    public void StartLastingTask(Func<Task> body) => StartIn(LastingTasks, body);

    private void StartIn(TaskGroup group, Func<Task> body)
    {
        if (_owner is null || _owner.Graph is null || !_owner.ActiveInHierarchy)
        {
            var name = _owner?.Name ?? GetType().Name;
            if (_owner?.Graph?.Runtime is { } runtime)
            {
                runtime.Log.LogWarning("A task could not start because {Name} is inactive", name);
                if (runtime.StrictTaskStarts)
                {
                    throw new InvalidOperationException($"A task was started on \"{name}\", which is inactive or not in the scene; it would never run.");
                }
                return;
            }
            throw new InvalidOperationException($"A task was started on {GetType().Name}, which is not attached to a scene.");
        }
        Runtime.Scheduler.Start(group, body);
    }

    /// <summary>Abandons every task this instance has started with <see cref="StartTask"/>.</summary>
    public void StopAllTasks() => _tasks?.CancelAll();

    internal void CancelTasks()
    {
        _tasks?.CancelAll();
        _lasting?.CancelAll();
    }

    /// <summary>A member-wise copy for a copied object; its references are pointed at the copied tree afterwards.</summary>
    internal Component CloneDetached()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy._tasks = null;
        copy._lasting = null;
        copy.Awoken = false;
        copy.Started = false;
        return copy;
    }

    /// <summary>
    /// Makes this component a fresh copy of <paramref name="template"/> in place (a reused list
    /// row): its tasks end, it takes the template's field values and will be woken again.
    /// </summary>
    internal void BecomeCopyOf(Component template)
    {
        CancelTasks();
        Awoken = false;
        Started = false;
        CopyPlan.For(GetType()).Assign(template, this);
    }

    internal void FinishCopy() => OnCloned();

    /// <summary>
    /// Called on a copy made from a template once the whole tree is copied: references into the
    /// tree already point at the copy's parts, handlers are remapped, and lists, dictionaries,
    /// sets and arrays are the copy's own. Give the copy fresh instances of any other mutable
    /// object it must not share with the template, and clear what belongs to one instance only.
    /// </summary>
    protected virtual void OnCloned()
    {
    }
}
