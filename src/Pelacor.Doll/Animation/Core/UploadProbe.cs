using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Animation;

/// <summary>
/// The first step of an upload's VRM import, on the import's worker: what the file is (<see cref="Found"/>,
/// told as soon as it is known) and, for a VRM, the file read once and checked, so the import goes on
/// without a hop back to the main thread in between. Anything else ends the import with
/// <see cref="NotImported"/>; the flow then takes the format's own way.
/// </summary>
internal sealed class UploadProbe(string path, EngineLog log, Func<string, byte[]> readFile)
{
    private readonly TaskCompletionSource<(HostFileInfo File, ModelFormat Format)> _found =
        new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<(HostFileInfo File, ModelFormat Format)> Found => _found.Task;

    /// <summary>Whether the format found is the one this import takes.</summary>
    public static bool Imports(HostFileInfo file, ModelFormat format) => format == ModelFormat.VRM && file.Kind != HostFileKind.Missing;

    public VrmFile Read()
    {
        HostFileInfo file;
        ModelFormat format;
        byte[]? glb;
        try
        {
            file = HostFile.Inspect(path);
            format = ModelFormatDetector.DetectFormat(path, log, readFile, out glb);
        }
        catch (Exception e)
        {
            _found.TrySetException(e);
            throw;
        }
        _found.TrySetResult((file, format));
        if (!Imports(file, format)) throw new NotImported();
        return VrmLoader.Parse(path, glb ?? readFile(path));
    }

    /// <summary>Ends an import of a file that is not a VRM; never reported, the flow goes by <see cref="Found"/>.</summary>
    private sealed class NotImported : Exception;
}
