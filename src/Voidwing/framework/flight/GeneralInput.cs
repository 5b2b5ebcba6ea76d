using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Base of every input component. Inert until initialised; each frame, while initialised, enabled and its gate
/// conditions hold, it runs <see cref="InputUpdate"/>, otherwise <see cref="OnInputUpdateFailed"/>.
/// </summary>
public class GeneralInput : Component
{
    protected bool initialized;
    public bool activateInputAtStart = true;
    public bool inputEnabled = true;
    public Conditions inputUpdateConditions = new();
    public bool debugInitialization;

    public bool Initialized => initialized;

    public virtual bool InputEnabled => inputEnabled;

    protected override void Awake()
    {
        inputUpdateConditions?.Initialize();
    }

    protected override void Start()
    {
        if (activateInputAtStart) initialized = Initialize();
    }

    public virtual void EnableInput() => inputEnabled = true;

    public virtual void DisableInput() => inputEnabled = false;

    /// <summary>Prepares the input; true when it can run.</summary>
    public virtual bool Initialize() => true;

    /// <summary>The input's work for one frame.</summary>
    public virtual void InputUpdate() { }

    /// <summary>Runs instead of <see cref="InputUpdate"/> in frames where the input may not run.</summary>
    public virtual void OnInputUpdateFailed() { }

    protected override void Update()
    {
        if (initialized && InputEnabled && (inputUpdateConditions == null || inputUpdateConditions.ConditionsMet)) InputUpdate();
        else OnInputUpdateFailed();
    }
}
