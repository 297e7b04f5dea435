namespace Korvel.Engine.Services;

/// <summary>
/// One text download in flight. A frame task yields it and resumes once <see cref="IAsyncOperation.IsDone"/>;
/// the frame never waits for the network.
/// </summary>
public interface ITextDownload : IAsyncOperation
{
    /// <summary>True when the whole body arrived and was read as text.</summary>
    bool Succeeded { get; }

    /// <summary>The body; null unless <see cref="Succeeded"/>.</summary>
    string? Text { get; }

    /// <summary>Why the download failed, in a few words; null while running or on success.</summary>
    string? Error { get; }
}

/// <summary>Fetches one small text file over the web.</summary>
public interface IHttpTextFetcher
{
    /// <summary>Starts a GET of <paramref name="address"/>. Never throws: a refused address is a failed download.</summary>
    ITextDownload Get(Uri address);
}

/// <summary>Whether the computer has a network connection at all.</summary>
public interface INetworkReachability
{
    bool IsNetworkAvailable { get; }
}
