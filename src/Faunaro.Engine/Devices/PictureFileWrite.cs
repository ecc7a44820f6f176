using Faunaro.Engine.Rendering;
using Faunaro.Engine.Routines;

namespace Faunaro.Engine.Devices;

/// <summary>
/// A picture encoded as PNG and written to a file on a worker thread, so a frame never waits for
/// the encoder or the disk. A routine yields it and goes on, on the frame thread, in the first
/// frame after the file is written (or the write failed: <see cref="Error"/>).
/// NOTE: the picture must not change until the write is done; the caller hands over a texture of its own.
/// </summary>
public sealed class PictureFileWrite : IYieldInstruction
{
    private readonly Task<string> _work;

    private PictureFileWrite(Task<string> work) => _work = work;

    /// <summary>Starts writing <paramref name="picture"/> as PNG to <paramref name="path"/>, replacing any earlier file.</summary>
    public static PictureFileWrite Png(Texture2D picture, string path)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return new PictureFileWrite(Task.Run(() =>
        {
            byte[] png;
            try
            {
                png = picture.EncodePng();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return "the picture could not be encoded: " + e.Message;
            }
            return DeviceFiles.TryWrite(path, png, out var error) ? "" : error;
        }));
    }

    public bool KeepWaiting => !_work.IsCompleted;

    /// <summary>Blocks until the write is done or <paramref name="timeout"/> has passed; true when done. Not for the frame thread.</summary>
    public bool Wait(TimeSpan timeout) => ((IAsyncResult)_work).AsyncWaitHandle.WaitOne(timeout) || _work.IsCompleted;

    /// <summary>Once done: true when the file was written.</summary>
    public bool Succeeded => _work.IsCompletedSuccessfully && _work.Result.Length == 0;

    /// <summary>Once done: why the file was not written, or empty.</summary>
    public string Error => !_work.IsCompleted ? "" : _work.IsCompletedSuccessfully ? _work.Result : _work.Exception?.GetBaseException().Message ?? "the write failed";
}
