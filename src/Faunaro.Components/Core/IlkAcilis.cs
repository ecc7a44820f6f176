namespace Faunaro.Core;

/// <summary>The first-run panel: shows a loading text, then after 2 s the start button; hides itself on every later run.</summary>
public sealed class IlkAcilis : Component
{
    public GameObject? startbtn;
    public GameObject? loadintxt;

    protected override void OnStart()
    {
        if (Settings.GetInt("acildi") == 1) GameObject.SetActive(false);
        Invoke(nameof(ButonAc), 2f);
    }

    public void ButonAc()
    {
        startbtn?.SetActive(true);
        loadintxt?.SetActive(false);
    }

    public void YenidenBaslat()
    {
        Scenes.LoadScene(Scenes.ActiveScene.BuildIndex);
        Settings.SetInt("acildi", 1);
    }
}
