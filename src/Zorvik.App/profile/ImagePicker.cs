using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Web;

namespace Zorvik.App.Profile;

/// <summary>The platform's image picker: asked to "show", it answers the named receiver by OnComplete, OnFailure or OnWebComplete.</summary>
public interface IImagePickerBridge
{
    void Show(Engine engine, string receiverName, string title, string outputFileName, int maxSize);
}

/// <summary>
/// The image picker: keeps the three callbacks, makes the receiver node "ImagePicker" that carries the answer
/// component, and asks the platform's bridge to show the picker. On the desktop the bridge is the system's file
/// chooser (<see cref="DesktopImagePickerBridge"/>).
/// </summary>
public sealed class ImagePicker
{
    public const string ReceiverName = "ImagePicker";
    public const string MsgNotPng = "Error getting image";
    public const string MsgUndecodable = "Could not decode image";
    /// <summary>Largest picture file read (and largest data address decoded).</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public static ImagePicker Instance { get; } = new();

    /// <summary>The platform's picker; tests give one that answers at once.</summary>
    public static IImagePickerBridge Bridge { get; set; } = new DesktopImagePickerBridge();

    internal Action<string>? Callback;
    internal Action<string>? CallbackFailer;
    internal Action<Picture>? CallbackWebSuccess;
    public string OutputFileName { get; private set; } = "";

    public void pickImage(Action<string> callback, Action<string> callbackFailer, Action<Picture> callbackWebSuccess, string title,
        string outputFileName, int maxSize)
    {
        Callback = callback;
        CallbackFailer = callbackFailer;
        CallbackWebSuccess = callbackWebSuccess;
        OutputFileName = outputFileName;
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine runs");
        // One picker at a time: an older receiver (a chooser still open) no longer answers.
        foreach (var old in engine.Roots.Where(r => r.Name == ReceiverName && !r.IsDestroyed).ToList()) old.Destroy();
        var receiver = engine.CreateNode(ReceiverName);
        receiver.AddComponent<ImagePickerResponse>(r => r.Picker = this);
        Bridge.Show(engine, ReceiverName, title, outputFileName, maxSize);
    }

    /// <summary>
    /// Reads a picked file as a picture: only the one file the address names, a regular file of at most
    /// <see cref="MaxFileBytes"/>. False with the reason when it cannot be read or is no PNG or JPEG picture.
    /// </summary>
    public static bool TryReadPicture(string address, out Picture? picture, out string error)
    {
        picture = null;
        if (!TryLocalPath(address, out var path, out error)) return false;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            // A folder, a device or a pipe is no picture (and a pipe would never end).
            if (!info.Exists || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0 || info.Length == 0)
            {
                error = "the chosen path is not a picture file";
                return false;
            }
            if (info.Length > MaxFileBytes)
            {
                error = $"the picture file is larger than {MaxFileBytes / (1024 * 1024)} MB";
                return false;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            bytes = ReadBounded(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = "the picture file could not be read: " + e.Message;
            return false;
        }
        if (bytes.Length > MaxFileBytes)
        {
            error = "the picture file grew while it was read";
            return false;
        }
        return Decode(bytes, out picture, out error);
    }

    private static byte[] ReadBounded(Stream stream)
    {
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            copy.Write(buffer, 0, n);
            if (copy.Length > MaxFileBytes) break;
        }
        return copy.ToArray();
    }

    /// <summary>
    /// The local file a picker's answer names: a path (the picker's "file://" address of it is read as the path
    /// itself, so '#' or '%' in a file name stay as they are) or a file address; only absolute local paths.
    /// </summary>
    public static bool TryLocalPath(string address, out string path, out string error)
    {
        path = "";
        error = "the chosen path is not a local file";
        var text = address?.Trim() ?? "";
        if (text.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            var rest = text[7..];
            if (System.IO.Path.IsPathFullyQualified(rest)) text = rest;
            else if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !uri.IsFile || !string.IsNullOrEmpty(uri.Host)) return false;
            else text = uri.LocalPath;
        }
        if (text.Length == 0 || text.Contains('\0') || !System.IO.Path.IsPathFullyQualified(text) || text.StartsWith(@"\\", StringComparison.Ordinal)) return false;
        path = System.IO.Path.GetFullPath(text);
        error = "";
        return true;
    }

    /// <summary>PNG or JPEG bytes as a picture (the decoder checks the size in the header first).</summary>
    public static bool Decode(byte[] bytes, out Picture? picture, out string error) =>
        PictureDecoder.TryDecode(bytes, "picked", out picture, out error);

    /// <summary>A picture delivered as a data address: only PNG data, decoded from base64.</summary>
    public static bool TryDecodeDataUrl(string dataUrl, out Picture? picture, out string error)
    {
        const string prefix = "data:image/png;base64,";
        picture = null;
        if (dataUrl is null || !dataUrl.StartsWith(prefix, StringComparison.Ordinal))
        {
            error = MsgNotPng;
            return false;
        }
        error = MsgUndecodable;
        var body = dataUrl.AsSpan(prefix.Length);
        if (body.Length > MaxFileBytes / 3 * 4 + 4) return false;
        var bytes = new byte[body.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64Chars(body, bytes, out var written)) return false;
        return Decode(bytes[..written], out picture, out _);
    }
}

/// <summary>The receiver of the picker's answer; it goes once it has answered.</summary>
public sealed class ImagePickerResponse : Component
{
    public ImagePicker? Picker;

    public void OnComplete(string path)
    {
        var callback = Picker?.Callback;
        Node.Destroy();
        callback?.Invoke(path);
    }

    public void OnFailure(string reason)
    {
        var callback = Picker?.CallbackFailer;
        Node.Destroy();
        callback?.Invoke(reason);
    }

    public void OnWebComplete(string dataUrl)
    {
        if (!ImagePicker.TryDecodeDataUrl(dataUrl, out var picture, out var error))
        {
            OnFailure(error);
            return;
        }
        var callback = Picker?.CallbackWebSuccess;
        Node.Destroy();
        callback?.Invoke(picture!);
    }
}

/// <summary>
/// The desktop's picker: the system's file chooser runs off the frame thread and its answer reaches the receiver
/// on the frame thread. A cancel answers OnFailure with "cancelled".
/// </summary>
public sealed class DesktopImagePickerBridge : IImagePickerBridge
{
    public const string Cancelled = "cancelled";

    /// <summary>The chooser; tests give one that answers a path of their own.</summary>
    public static IFileChooser Chooser { get; set; } = new DesktopFileChooser();

    public void Show(Engine engine, string receiverName, string title, string outputFileName, int maxSize)
    {
        var chooser = Chooser;
        Task<FileChoice> task;
        try { task = chooser.ChooseAsync(title, CancellationToken.None); }
        catch (Exception e) { task = Task.FromResult(new FileChoice(null, e.Message)); }
        void Deliver(Task<FileChoice> t)
        {
            var choice = t.IsCompletedSuccessfully ? t.Result : new FileChoice(null, t.Exception?.GetBaseException().Message ?? Cancelled);
            MainThreadQueue.Enqueue(() => Answer(engine, receiverName, choice));
        }
        // An answer already there (a chooser given by a test) reaches the receiver on the next frame.
        if (task.IsCompleted) Deliver(task);
        else task.ContinueWith(Deliver, TaskScheduler.Default);
    }

    private static void Answer(Engine engine, string receiverName, FileChoice choice)
    {
        var receiver = engine.Roots.LastOrDefault(r => r.Name == receiverName && !r.IsDestroyed)?.GetComponent<ImagePickerResponse>();
        if (receiver is null) return;
        if (choice.Path is { } path) receiver.OnComplete(path);
        else receiver.OnFailure(choice.Error ?? Cancelled);
    }
}
