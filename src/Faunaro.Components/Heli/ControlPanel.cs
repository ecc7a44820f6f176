namespace Faunaro.Heli;

// The helicopter demo's keyboard: once per physics step it raises KeyPressed with the actions whose
// keys are held (ascending, possibly none), and the music key turns the music up to full. Keys are
// polled as held, so a held key repeats its action every step.
// Every class of the demo exists under two names, with and without the suffix 2. Each pair is one
// class: the unsuffixed one holds the behaviour and the suffixed one derives from it unchanged, so a
// field typed with the unsuffixed name (as the suffixed classes' fields are) takes either.
// NOTE: the array handed to KeyPressed is shared, one per combination of keys: read it during the
// call, never keep or change it.
public class ControlPanel : Component, Faunaro.Scenes.IKeyReader
{
    public AudioSource? MusicSound;

    private KeyCode SpeedUp = KeyCode.Space;
    private KeyCode SpeedDown = KeyCode.C;
    private KeyCode Forward = KeyCode.W;
    private KeyCode Back = KeyCode.S;
    private KeyCode Left = KeyCode.A;
    private KeyCode Right = KeyCode.D;
    private KeyCode TurnLeft = KeyCode.Q;
    private KeyCode TurnRight = KeyCode.E;
    private KeyCode MusicOffOn = KeyCode.M;

    public KeyCode[] keyCodes = [];

    /// <summary>True while a layer over the screen (the start card, an ad) has the keys.</summary>
    public Func<bool>? keysTaken;

    /// <summary>Raised once per physics step with the held actions in ascending order (see the note on sharing).</summary>
    public event Action<PressedKeyCode[]>? KeyPressed;

    // One array per set of held keys (8 keys: 256 sets), made the first time that set is held.
    private readonly PressedKeyCode[]?[] _arrays = new PressedKeyCode[]?[256];

    public void AddKeys(List<KeyCode> keys)
    {
        keys.AddRange(keyCodes);
        keys.Add(MusicOffOn);
    }

    protected override void OnCreate() => keyCodes = [SpeedUp, SpeedDown, Forward, Back, Left, Right, TurnLeft, TurnRight];

    protected override void OnPhysicsStep()
    {
        var taken = keysTaken?.Invoke() == true;
        var mask = 0;
        for (var i = 0; i < keyCodes.Length && i < 8 && !taken; i++)
            if (Input.GetKey(keyCodes[i])) mask |= 1 << i;
        KeyPressed?.Invoke(ArrayFor(mask));

        if (!taken && MusicSound is not null && Input.GetKey(MusicOffOn) && MusicSound.Volume != 1f)
        {
            MusicSound.Volume = 1f;
            MusicSound.Play();
        }
    }

    private PressedKeyCode[] ArrayFor(int mask)
    {
        if (_arrays[mask] is { } known) return known;
        var count = System.Numerics.BitOperations.PopCount((uint)mask);
        var array = new PressedKeyCode[count];
        for (int i = 0, k = 0; i < 8; i++)
            if ((mask & (1 << i)) != 0) array[k++] = (PressedKeyCode)i;
        _arrays[mask] = array;
        return array;
    }

    protected override void OnCloned(Component original)
    {
        KeyPressed = null;
        Array.Clear(_arrays);
        keyCodes = (KeyCode[])keyCodes.Clone();
    }
}
