namespace Zorvik.App.Platform.Web;

/// <summary>A file part of a multipart upload. Only the bare file name is sent, never a folder.</summary>
public sealed record WebUploadFile(string FieldName, string FileName, byte[] Content, string ContentType)
{
    public static string ContentTypeFor(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };

    public string SafeFileName
    {
        get
        {
            var bare = Path.GetFileName(FileName.Replace('\\', '/'));
            return string.IsNullOrWhiteSpace(bare) ? "upload" : bare;
        }
    }
}
