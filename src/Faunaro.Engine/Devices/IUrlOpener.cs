namespace Faunaro.Engine.Devices;

/// <summary>Opens a link with the operating system.</summary>
public interface IUrlOpener
{
    void Open(string url);
}
