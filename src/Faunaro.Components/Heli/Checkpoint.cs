namespace Faunaro.Heli;

/// <summary>A trigger volume of the course: whatever enters it activates it.</summary>
public class Checkpoint : Component
{
    public event Action? CheckpointActivated;

    protected override void OnTriggerEnter(Component other)
    {
        Log.Info("Activate");
        CheckpointActivated?.Invoke();
    }

    protected override void OnCloned(Component original) => CheckpointActivated = null;
}
