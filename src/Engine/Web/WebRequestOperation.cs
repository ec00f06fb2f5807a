namespace Engine;

/// <summary>A sent <see cref="WebRequest"/>; it completes on the main thread, in a frame after the reply (or failure) arrived.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    /// <summary>The request this operation runs.</summary>
    public WebRequest Request { get; }

    internal void SetProgress(float value) => Progress = value;

    internal void Finish() => Complete();
}
