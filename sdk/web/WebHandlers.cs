using System.Text;

namespace Heron;

/// <summary>The body a request uploads, with its content type (none for a raw body without one).</summary>
public sealed class UploadHandler
{
    public UploadHandler(byte[] data, string? contentType = null)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        this.contentType = contentType;
    }

    public byte[] data { get; }
    public string? contentType { get; set; }
}

/// <summary>The reply body, buffered whole.</summary>
public sealed class DownloadHandler
{
    public byte[] data { get; internal set; } = [];

    public string text => Encoding.UTF8.GetString(data);
}

/// <summary>One part of a multipart form body.</summary>
public sealed class MultipartFormSection
{
    public MultipartFormSection(string sectionName, byte[] sectionData, string? fileName = null, string? contentType = null)
    {
        this.sectionName = sectionName;
        this.sectionData = sectionData;
        this.fileName = fileName;
        this.contentType = contentType;
    }

    public MultipartFormSection(string sectionName, string value)
        : this(sectionName, Encoding.UTF8.GetBytes(value), null, "text/plain; charset=utf-8")
    {
    }

    public string sectionName { get; }
    public byte[] sectionData { get; }
    public string? fileName { get; }
    public string? contentType { get; }
}

/// <summary>Form fields of an HTTP body: URL-encoded, or multipart once binary data is added.</summary>
public sealed class WebForm
{
    private readonly List<MultipartFormSection> _sections = new();
    private bool _hasBinary;

    public void AddField(string fieldName, string value) => _sections.Add(new MultipartFormSection(fieldName, value));

    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        _sections.Add(new MultipartFormSection(fieldName, contents, fileName ?? fieldName + ".dat", mimeType ?? "application/octet-stream"));
        _hasBinary = true;
    }

    internal UploadHandler ToUpload()
    {
        if (_hasBinary) return WebBodies.Multipart(_sections, null);
        return WebBodies.FormFields(_sections.Select(s => KeyValuePair.Create(s.sectionName, Encoding.UTF8.GetString(s.sectionData))));
    }
}
