namespace Faunaro.Heli;

/// <summary>
/// The course: only the current checkpoint is switched on, and the arrow points at it. Flying
/// through it switches on the next; after the last one no checkpoint and no arrow remain. An empty
/// course leaves everything as the scene set it.
/// </summary>
public class CheckpointController : Component
{
    public Checkpoint[] CheckpointsList = [];
    public LookAtTargetController? Arrow;
    public Checkpoint? CurrentCheckpoint;
    public int CheckpointId;

    private Action? _onActivated;

    protected override void OnStart()
    {
        if (CheckpointsList.Length == 0) return;
        for (var i = 0; i < CheckpointsList.Length; i++) CheckpointsList[i].GameObject.SetActive(false);
        CheckpointId = 0;
        SetCurrent(CheckpointsList[0]);
    }

    private void SetCurrent(Checkpoint c)
    {
        _onActivated ??= OnCheckpointActivated;
        if (CurrentCheckpoint is not null)
        {
            CurrentCheckpoint.GameObject.SetActive(false);
            CurrentCheckpoint.CheckpointActivated -= _onActivated;
        }
        CurrentCheckpoint = c;
        c.CheckpointActivated += _onActivated;
        if (Arrow is not null) Arrow.Target = c.Transform;
        c.GameObject.SetActive(true);
    }

    private void OnCheckpointActivated()
    {
        CheckpointId++;
        if (CheckpointId < CheckpointsList.Length)
        {
            SetCurrent(CheckpointsList[CheckpointId]);
            return;
        }
        if (CurrentCheckpoint is not null)
        {
            CurrentCheckpoint.GameObject.SetActive(false);
            CurrentCheckpoint.CheckpointActivated -= _onActivated;
        }
        Arrow?.GameObject.SetActive(false);
    }

    protected override void OnCloned(Component original) => _onActivated = null;
}
