/*
 * Turns form fields or multipart sections into an UploadHandler that holds the finished bytes and
 * the matching content type. Both builders let HttpContent classes do the encoding and drain them
 * through Read before disposal, so the result does not depend on the disposed content.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Heron;

/// <summary>Encodes form and multipart request bodies with the platform's HTTP content types.</summary>
internal static class WebBodies
{
    public static UploadHandler FormFields(IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var content = new FormUrlEncodedContent(fields);
        return new UploadHandler(Read(content), "application/x-www-form-urlencoded");
    }

    /// <summary>A multipart/form-data body; a boundary is made when none is given.</summary>
    public static UploadHandler Multipart(IEnumerable<MultipartFormSection> sections, byte[]? boundary)
    {
        // 20 random bytes give a boundary of 40 hex characters, which is practically certain not
        // to occur in the section data.
        var boundaryText = boundary is { Length: > 0 } ? Encoding.ASCII.GetString(boundary) : Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        using var content = new MultipartFormDataContent(boundaryText);
        foreach (var section in sections)
        {
            var part = new ByteArrayContent(section.sectionData);
            if (section.contentType != null) part.Headers.ContentType = MediaTypeHeaderValue.Parse(section.contentType);
            if (section.fileName != null) content.Add(part, section.sectionName, section.fileName);
            else content.Add(part, section.sectionName);
        }
        // The content type has to come from this content object, since it carries the boundary the
        // receiver needs to split the body.
        return new UploadHandler(Read(content), content.Headers.ContentType?.ToString());
    }

    private static byte[] Read(HttpContent content)
    {
        using var stream = content.ReadAsStream();
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
