using System.Globalization;
using Tessel.Engine;
using Tessel.Engine.Web;

namespace Tessel.Update;

/// <summary>
/// Streams one GET response into a file like <see cref="SingleStreamingWebRequest"/>, but a transfer cut short keeps
/// its bytes in a ".partial" file with the response's validator (ETag or Last-Modified), and the next attempt asks
/// only for the rest with a range request guarded by If-Range. A server that ignores the range sends the whole file,
/// which replaces the partial one. It goes through the engine's web loader, so its offline rule, time-outs, stall
/// watch and redirect limit apply; the bytes are written on the transfer's thread, the engine thread only reads
/// progress.
/// </summary>
public sealed class ResumableStreamingRequest : BaseCustomWebRequest
{
    // The transfer that last wrote each partial file: a new one starts once it let go, so a dispose never blocks.
    static readonly Dictionary<string, Task> s_writers = new(StringComparer.Ordinal);

    readonly string _url, _key;
    readonly ResumeHandler _handler;
    readonly WebRequest _request;
    readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Task? _before;
    bool _sent, _disposed;

    /// <summary>Starts fetching <paramref name="webUrl"/> into <paramref name="localFile"/>, resuming from <paramref name="partialFile"/> when it can.</summary>
    public ResumableStreamingRequest(string webUrl, string localFile, long totalSize, string partialFile, TimeSpan stallLimit = default)
    {
        _url = webUrl;
        StallLimit = stallLimit;
        if (File.Exists(localFile)) File.Delete(localFile);
        _handler = new ResumeHandler(webUrl, localFile, partialFile, totalSize);
        _request = new WebRequest(string.IsNullOrEmpty(webUrl) ? "unset:" : webUrl, _handler);
        _request.SetRequestHeader("Accept-Encoding", "");
        if (stallLimit > TimeSpan.Zero)
        {
            _request.StallTimeout = stallLimit;
            if (stallLimit < _request.ConnectTimeout) _request.ConnectTimeout = stallLimit;
        }
        _key = Path.GetFullPath(partialFile);
        _request.Completed += _ => Release();
        lock (s_writers)
        {
            s_writers.TryGetValue(_key, out _before);
            s_writers[_key] = _released.Task;
        }
        if (_before == null || _before.IsCompleted) Send();
    }

    /// <summary>When no byte arrives for this long the transfer fails (its bytes kept for later); zero: the web loader's own limit.</summary>
    public TimeSpan StallLimit { get; }

    /// <summary>The most bytes the file may have (its meta's size); a transfer that passes it fails and its bytes go. Zero: no limit.</summary>
    public long SizeLimit { get => _handler.Limit; init => _handler.Limit = value; }

    /// <summary>True when this attempt continued an earlier one.</summary>
    public bool Resumed => _handler.Resumed;

    /// <summary>Body bytes this attempt received from the network.</summary>
    public long Fetched => _handler.Fetched;

    /// <summary>Why the transfer failed, or null.</summary>
    public string? Error { get; private set; }

    public override float Progress => _handler.Fraction;

    // The range is asked for only once the bytes of the partial file are known: after an earlier transfer let go.
    void Send()
    {
        _sent = true;
        _handler.PrepareRange(_request);
        _request.Send();
    }

    public override bool KeepWaiting
    {
        get
        {
            OnProgress?.Invoke(Progress);
            if (!_sent)
            {
                if (_disposed) return Ended("stopped");
                if (_before is { IsCompleted: false }) return true;
                Send();
            }
            if (!_request.IsDone) return true;
            return Ended(_request.Error ?? (_handler.Written ? null : "the transfer ended before the file was written"));
        }
    }

    bool Ended(string? error)
    {
        if (error != null && !_isError)
        {
            Error = error;
            _isError = true;
            Log.Error("SingleStreamingWebRequest fail:" + _url);
            Log.Warning("SingleStreamingWebRequest>> " + error);
        }
        return false;
    }

    /// <summary>Stops the transfer without waiting for it; bytes received so far stay for the next attempt, which starts once this one let go of them.</summary>
    public override void Dispose()
    {
        _disposed = true;
        if (_sent) _request.Abort();
        else Release();
    }

    void Release()
    {
        _released.TrySetResult();
        lock (s_writers)
            if (s_writers.TryGetValue(_key, out var t) && t == _released.Task) s_writers.Remove(_key);
    }

    /// <summary>Writes the body into the partial file and moves it over the target once the whole file is there.</summary>
    sealed class ResumeHandler(string url, string target, string partial, long expected) : DownloadHandler
    {
        readonly string _state = partial + ".validator";
        Stream? _fs;
        long _offset, _total = expected, _received, _fetched;
        bool _ignore, _tooBig;
        volatile bool _written, _resumed;

        public long Limit;
        public bool Written => _written;
        public bool Resumed => _resumed;
        public long Fetched => Interlocked.Read(ref _fetched);

        public float Fraction
        {
            get
            {
                long total = Interlocked.Read(ref _total), got = Interlocked.Read(ref _received);
                return total <= 0 ? 0f : got < total ? (float)got / total : 1f;
            }
        }

        public override bool CallsOnEngineThread => false;

        public override bool KeepsErrorBodies => false;

        // Bytes kept with the validator of their response are asked to continue; anything else starts over.
        public void PrepareRange(WebRequest request)
        {
            var validator = ReadState();
            if (validator != null && File.Exists(partial) && new FileInfo(partial).Length is > 0 and var length)
            {
                _offset = length;
                request.SetRequestHeader("Range", "bytes=" + length.ToString(CultureInfo.InvariantCulture) + "-");
                request.SetRequestHeader("If-Range", validator);
            }
            else
            {
                _offset = 0;
                TryDelete(partial);
                TryDelete(_state);
            }
        }

        protected override void ReceiveResponse(WebRequest request)
        {
            long status = request.StatusCode;
            bool resumed = false;
            if (status == 206)
            {
                // A range that does not start where the kept bytes end would glue the wrong bytes on.
                long? from = RangeStart(request.GetResponseHeader("Content-Range"));
                if (_offset <= 0 || from != _offset)
                {
                    TryDelete(partial);
                    TryDelete(_state);
                    StopReason = $"HTTP 206 from byte {from?.ToString(CultureInfo.InvariantCulture) ?? "?"}, not {_offset.ToString(CultureInfo.InvariantCulture)}";
                    _ignore = true;
                    return;
                }
                resumed = true;
            }
            else if (status != 200)
            {
                // A range the server cannot continue from: the next attempt fetches the whole file.
                if (status == 416) { TryDelete(partial); TryDelete(_state); }
                _ignore = true;
                return;
            }
            if (!resumed) _offset = 0;
            _resumed = resumed;
            WriteState(request);
            Interlocked.Exchange(ref _received, _offset);
            _fs = SafeFile.OpenWrite(partial, resumed ? FileMode.Append : FileMode.Create, bufferSize: 1);
        }

        static long? RangeStart(string? contentRange)
        {
            // "bytes FIRST-LAST/LENGTH"
            if (contentRange == null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return null;
            var rest = contentRange[6..];
            int dash = rest.IndexOf('-');
            return dash > 0 && long.TryParse(rest[..dash].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var from) ? from : null;
        }

        protected override void ReceiveContentLength(long length)
        {
            if (_fs == null) return;
            long total = _offset + length;
            if (Limit > 0 && total > Limit)
            {
                _tooBig = true;
                StopReason = $"the body passes the {Limit} bytes its meta gives ({total} bytes)";
                return;
            }
            Interlocked.Exchange(ref _total, total);
        }

        protected override bool ReceiveData(byte[] data, int length)
        {
            if (_ignore) return true;
            if (_fs == null || length <= 0) return false;
            long got = Interlocked.Read(ref _received) + length;
            if (Limit > 0 && got > Limit)
            {
                _tooBig = true;
                StopReason = $"the body passes the {Limit} bytes its meta gives";
                return false;
            }
            _fs.Write(data, 0, length);
            Interlocked.Add(ref _received, length);
            Interlocked.Add(ref _fetched, length);
            return true;
        }

        protected override void CompleteContent()
        {
            if (_fs == null)
            {
                StopReason ??= "no file was written";
                return;
            }
            _fs.Flush();
            if (_fs is FileStream f) f.Flush(flushToDisk: true);
            long length = _fs.Length;
            _fs.Dispose();
            _fs = null;
            long total = Interlocked.Read(ref _total);
            if (total > 0 && length != total)
            {
                StopReason = $"the body ended at {length} of {total} bytes";
                return;
            }
            SafeFile.Replace(partial, target);
            TryDelete(_state);
            _written = true;
        }

        protected override void FailContent()
        {
            _fs?.Dispose();
            _fs = null;
            // A body past its size is not the file; bytes without a validator cannot be resumed safely.
            if (_tooBig) { TryDelete(partial); TryDelete(_state); }
            else if (!File.Exists(_state)) TryDelete(partial);
        }

        string? ReadState()
        {
            try
            {
                if (!File.Exists(_state)) return null;
                var lines = File.ReadAllLines(_state);
                // A validator that cannot be sent back would fail every attempt: the bytes are fetched anew.
                return lines.Length == 2 && lines[0] == url && lines[1].Length > 0 && ListValidators.IsHeaderValue(lines[1]) ? lines[1] : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }

        // A strong ETag, else the Last-Modified date; a weak ETag cannot guard a range.
        void WriteState(WebRequest request)
        {
            var etag = request.GetResponseHeader("ETag");
            string? validator = etag != null && !etag.StartsWith("W/", StringComparison.Ordinal) ? etag : request.GetResponseHeader("Last-Modified");
            if (string.IsNullOrEmpty(validator) || !ListValidators.IsHeaderValue(validator)) { TryDelete(_state); return; }
            SafeFile.WriteAllText(_state, url + "\n" + validator);
        }

        static void TryDelete(string path)
        {
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
