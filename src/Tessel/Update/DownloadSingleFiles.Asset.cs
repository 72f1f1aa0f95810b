namespace Tessel.Update;

public sealed partial class DownloadSingleFiles
{
    /// <summary>One download of a group: the full URL and the full local path to write.</summary>
    public sealed class Asset
    {
        readonly string _localFile;
        readonly string _webUrl;

        /// <summary>Set by the group; called when the file is written.</summary>
        public Action<Asset>? onComplete;

        /// <summary>Set by the group; called when the transfer failed.</summary>
        public Action? onError;

        /// <summary>A download of <paramref name="webUrl"/> into <paramref name="localFile"/>.</summary>
        public Asset(string webUrl, string localFile)
        {
            _webUrl = webUrl ?? throw new ArgumentNullException(nameof(webUrl));
            _localFile = localFile ?? throw new ArgumentNullException(nameof(localFile));
        }

        /// <summary>The full local path to write.</summary>
        public string LocalFile => _localFile;

        /// <summary>The full URL.</summary>
        public string WebUrl => _webUrl;

        /// <summary>When set, the MD5 (lowercase hex) the received bytes must have; other bytes fail the download.</summary>
        public string? ExpectedMd5 { get; init; }

        public override string ToString() => $"{_webUrl} -> {_localFile}";
    }
}
