namespace Faunaro.Ads;

/// <summary>
/// The unlock state and real action of a control locked behind a rewarded ad. The unlock is stored
/// under the MD5 of the object's name, so two controls of the same name share it. A control that
/// was unlocked in an earlier launch starts without its badge.
/// </summary>
public sealed class Degiskenler : Component
{
    public const string BadgeTag = "odulluImg";

    /// <summary>A scene-bindable event without arguments: the control's real action.</summary>
    public sealed class MyActionEvent
    {
        private readonly List<Action> _listeners = new();

        public int ListenerCount => _listeners.Count;
        public void AddListener(Action listener) => _listeners.Add(listener);
        public void RemoveAllListeners() => _listeners.Clear();

        public void Invoke()
        {
            for (var i = 0; i < _listeners.Count; i++) _listeners[i]();
        }

        internal MyActionEvent CopyListeners()
        {
            var copy = new MyActionEvent();
            copy._listeners.AddRange(_listeners);
            return copy;
        }
    }

    public MyActionEvent myEvent = new();
    public string objectNameMd5 = "";

    protected override void OnStart()
    {
        objectNameMd5 = MD5Example.GetMD5Hash(GameObject.Name);
        var t = Transform;
        if (Settings.GetInt(objectNameMd5) == 1 && t.ChildCount > 0 && t.GetChild(t.ChildCount - 1).GameObject.Tag == BadgeTag)
            t.GetChild(0).GameObject.SetActive(false);
    }

    /// <summary>Stores the unlock, then runs the real action.</summary>
    public void InvokeMyFunction()
    {
        if (objectNameMd5.Length == 0) objectNameMd5 = MD5Example.GetMD5Hash(GameObject.Name);
        Settings.SetInt(objectNameMd5, 1);
        Settings.Save(); // an unlock the user paid for with an ad must survive a crash right after it
        myEvent.Invoke();
    }

    protected override void OnCloned(Component original) => myEvent = ((Degiskenler)original).myEvent.CopyListeners();
}
