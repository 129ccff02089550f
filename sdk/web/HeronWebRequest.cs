/*
 * Lets callers build a GET or POST, send it through the wrapped EngineWebRequest and read the
 * outcome from the wrapper's properties. The Post overloads turn their argument into an upload
 * body, with WebBodies encoding forms and multipart sections, and meet in one private Post.
 * Headers, time-out and upload body have to be set before SendWebRequest, which reads them as the
 * exchange starts. A failed exchange comes back through the error flags, so callers check these
 * after the await.
 */
using Engine;

namespace Heron;

/// <summary>
/// Wraps one web request so that every failed exchange is reported to the publisher SDK as an API error; apart
/// from that report it only forwards to the wrapped request.
/// </summary>
public sealed class HeronWebRequest
{
    private readonly EngineWebRequest? mRequest;

    /// <summary>
    /// No download handler is attached here, unlike in Get and Post, so the reply body is dropped
    /// unless the caller sets downloadHandler before sending.
    /// </summary>
    public HeronWebRequest(string url)
        : this(new EngineWebRequest(url))
    {
    }

    public HeronWebRequest(Uri uri)
        : this(new EngineWebRequest(uri))
    {
    }

    public HeronWebRequest(string url, string method)
        : this(new EngineWebRequest(url, method))
    {
    }

    public HeronWebRequest(Uri uri, string method)
        : this(new EngineWebRequest(uri, method))
    {
    }

    public HeronWebRequest(EngineWebRequest? request)
    {
        mRequest = request;
    }

    public static HeronWebRequest Get(Uri uri) => Get(uri.AbsoluteUri);
    public static HeronWebRequest Get(string uri) => new(EngineWebRequest.Get(uri));

    public static HeronWebRequest Post(string uri, IDictionary<string, string> formFields) => Post(uri, WebBodies.FormFields(formFields));
    public static HeronWebRequest Post(Uri uri, IDictionary<string, string> formFields) => Post(uri.AbsoluteUri, formFields);

    public static HeronWebRequest Post(string uri, List<MultipartFormSection> multipartFormSections) =>
        Post(uri, WebBodies.Multipart(multipartFormSections, null));

    public static HeronWebRequest Post(Uri uri, List<MultipartFormSection> multipartFormSections) => Post(uri.AbsoluteUri, multipartFormSections);

    /// <summary>
    /// The boundary bytes are read as ASCII, and an empty array gets a random boundary instead. A
    /// given boundary must not occur inside the section data, or the receiver would split the body
    /// in the wrong place.
    /// </summary>
    public static HeronWebRequest Post(string uri, List<MultipartFormSection> multipartFormSections, byte[] boundary) =>
        Post(uri, WebBodies.Multipart(multipartFormSections, boundary));

    public static HeronWebRequest Post(Uri uri, List<MultipartFormSection> multipartFormSections, byte[] boundary) =>
        Post(uri.AbsoluteUri, multipartFormSections, boundary);

    /// <summary>
    /// The body is encoded during this call, so fields added to the form afterwards are not sent.
    /// </summary>
    public static HeronWebRequest Post(string uri, WebForm formData) => Post(uri, formData.ToUpload());
    public static HeronWebRequest Post(Uri uri, WebForm formData) => Post(uri.AbsoluteUri, formData);

    /// <summary>A raw text body, sent as UTF-8 with the given content type.</summary>
    public static HeronWebRequest Post(string uri, string postData, string contentType) =>
        Post(uri, new UploadHandler(System.Text.Encoding.UTF8.GetBytes(postData), contentType));

    public static HeronWebRequest Post(Uri uri, string postData, string contentType) => Post(uri.AbsoluteUri, postData, contentType);

    private static HeronWebRequest Post(string uri, UploadHandler body) => new(EngineWebRequest.Post(uri, body));

    public int timeout
    {
        get => mRequest?.timeout ?? 0;
        set
        {
            if (mRequest != null) mRequest.timeout = value;
        }
    }

    public long responseCode => mRequest?.responseCode ?? 0;

    public UploadHandler? uploadHandler
    {
        get => mRequest?.uploadHandler;
        set
        {
            if (mRequest != null) mRequest.uploadHandler = value;
        }
    }

    public DownloadHandler? downloadHandler
    {
        get => mRequest?.downloadHandler;
        set
        {
            if (mRequest != null) mRequest.downloadHandler = value;
        }
    }

    /// <summary>
    /// A wrapper without a request reads as failed. With a request, false before the send completes
    /// means nothing yet, because the flags are filled in from the result.
    /// </summary>
    public bool isHttpError => mRequest?.isHttpError ?? true;
    public bool isNetworkError => mRequest?.isNetworkError ?? true;

    /// <summary>The transport's error text, or none.</summary>
    public string? error => mRequest?.error;

    public void SetRequestHeader(string name, string value) => mRequest?.SetRequestHeader(name, value);

    public EngineWebRequest? GetRequest() => mRequest;

    /// <summary>
    /// Runs the exchange and yields the wrapped request. A failed exchange is reported to the SDK first, with an
    /// empty body: request bodies carry tokens and encrypted payloads.
    /// </summary>
    public async Task<EngineWebRequest> SendWebRequest()
    {
        if (mRequest == null) throw new InvalidOperationException("The web request wrapper holds no request.");
        await mRequest.SendWebRequest();
        if (mRequest.isNetworkError || mRequest.isHttpError) ReportApiError(mRequest);
        return mRequest;
    }

    private static void ReportApiError(EngineWebRequest request)
    {
        try
        {
            var common = HeronSDK.INSTANCE?.common;
            // Without an SDK instance or its common part, the failure goes to the static log call
            // instead.
            if (common != null) common.AddApiError(request.url, request.method, "", null, request.error ?? "", request.responseCode);
            else Common.LogApiError(request.url, request.error, request.responseCode);
        }
        catch (Exception e)
        {
            // A failure while reporting is logged and swallowed, so that it cannot replace the
            // reply the caller is waiting for.
            Log.Exception(e, "Reporting an API error to the SDK failed");
        }
    }
}
