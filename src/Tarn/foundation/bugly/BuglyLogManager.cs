using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Google.Protobuf;
using Platform.CrashReport;

namespace Tarn;

/// <summary>
/// Crash-report breadcrumbs: the 50 latest requests, replies, pushes, screens and marks, newest first, handed to the
/// crash reporter as up to three lines of at most 200 characters after every new entry. Main thread.
/// </summary>
public class BuglyLogManager : Singleton<BuglyLogManager>
{
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private readonly string heartUpOldName = "heart";
    private readonly string heartDownOldName = "HeartResponse";
    private readonly string heartShortName = "h";
    private readonly string UpSign = "↑";
    private readonly string DownSign = "↓";
    private readonly string PushSign = "→";
    private readonly string[] pushSkipStrList = ["update", "notify", "refresh"];
    private readonly int upLineCountLimit = 3;
    private readonly int upLineWordLimit = 200;
    private readonly int upLogLimit = 50;
    private readonly Breadcrumbs logList;
    private readonly string listSplitStr = " , ";
    private readonly string logListName = "LogList";
    private readonly OrderedDictionary<string, string> logDic = new(StringComparer.Ordinal);
    private readonly string keyValueSplitStr = ":";
    private readonly string logDicName = "LogDic";
    private readonly string atStr = "at";
    private readonly string[] stackSkipStrList = ["Halcyon.", "UI.", "Prism.", "UIFramework.", "Tarn.", "Engine.", "Events."];
    private readonly int jumpCountMax = 3;
#pragma warning restore IDE1006

    // Short names seen so far, so that the same request or reply names do not build their entry again on every call.
    // Method names and reply types are the game's own code, a small set; the bound only keeps a runaway set out.
    private const int MaxCachedEntries = 1024;

    private readonly string[] _lineKeys;
    private readonly Func<string>[] _lineReaders;
    private readonly Dictionary<string, string> _requestEntries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _replyEntries = new(StringComparer.Ordinal);

    /// <summary>Creates the breadcrumb keeper; reached through the lazy singleton.</summary>
    public BuglyLogManager()
    {
        logList = new Breadcrumbs(upLogLimit, upLineCountLimit);
        _lineKeys = new string[upLineCountLimit];
        _lineReaders = new Func<string>[upLineCountLimit];
        for (int i = 0; i < _lineKeys.Length; i++)
        {
            int line = i + 1;
            _lineKeys[i] = logListName + line.ToString(CultureInfo.InvariantCulture);
            _lineReaders[i] = () => ReadLine(line);
        }
    }

    /// <summary>Crash-report key under which <see cref="LogSystemInfo"/> sends the device description.</summary>
    public const string DeviceInfoKey = "deviceInfo";
    /// <summary>Crash-report key under which <see cref="LogStackInfo"/> sends the call stack.</summary>
    public const string StackInfoKey = "stackInfo";

    /// <summary>Adds the breadcrumb of a request sent: "↑" and the method name's last "_" part, "h" for "heart".</summary>
    public void LogSendToServer(string funcString)
    {
        if (funcString is null || !_requestEntries.TryGetValue(funcString, out string? entry))
        {
            entry = UpSign + RequestShortName(funcString);
            Remember(_requestEntries, funcString, entry);
        }

        Add(entry);
    }

    /// <summary>Adds the breadcrumb of a reply received: "↓" and the reply type's own name, read from the end of the reply callback's type description; "h" for "HeartResponse".</summary>
    public void LogServerBack(string callBackInstanceString)
    {
        if (callBackInstanceString is null || !_replyEntries.TryGetValue(callBackInstanceString, out string? entry))
        {
            entry = DownSign + ReplyShortName(callBackInstanceString);
            Remember(_replyEntries, callBackInstanceString, entry);
        }

        Add(entry);
    }

    /// <summary>Adds the breadcrumb of a server push: "→" and the proc name's last "_" part, with "update", "notify" and "refresh" taken out.</summary>
    public void LogServerPush(string procStr) => Add(PushSign + PushShortName(procStr));

    /// <summary>Adds the id of a screen just shown as a breadcrumb; an absent or empty id adds nothing.</summary>
    public void LogWindowOpen(string windowId)
    {
        if (!string.IsNullOrEmpty(windowId))
        {
            Add(windowId);
        }
    }

    /// <summary>Adds the text as a breadcrumb as it is; an absent or empty text adds nothing.</summary>
    public void LogOther(string msg)
    {
        if (!string.IsNullOrEmpty(msg))
        {
            Add(msg);
        }
    }

    /// <summary>Stores a mark (a later value replaces the earlier) and sends all marks as "LogDic".</summary>
    public void AddMapData(string key, string value)
    {
        logDic[key] = value;
        var builder = new StringBuilder();
        foreach (KeyValuePair<string, string> pair in logDic)
        {
            builder.Append(pair.Key).Append(keyValueSplitStr).Append(pair.Value).Append(listSplitStr);
        }

        AddSceneData(logDicName, builder.ToString());
    }

    /// <summary>Hands a key and text to the crash reporter for later reports; a later value of the key replaces the earlier.</summary>
    public void AddSceneData(string key, string value) => CrashReportAgent.AddSceneData(key, value);

    /// <summary>Sends the device description (model, name, id, graphics device, processor, system, memory sizes, graphics API) as "deviceInfo".</summary>
    public void LogSystemInfo() => AddSceneData(DeviceInfoKey, DeviceDescription());

    /// <summary>
    /// Sends the current call stack as "stackInfo". Only the frames are captured here; the text is built when a crash
    /// report is made or the value is read, since every remote call overwrites it and hardly any is ever read.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogStackInfo()
    {
        StackTrace stack = CaptureStack();
        CrashReportAgent.AddSceneData(StackInfoKey, () => StackText(stack.ToString()));
    }

    /// <summary>Does nothing; the socket channel calls it with every request it sends.</summary>
    public void LogUpMessageDetail(string methodName, IMessage? message)
    {
    }

    /// <summary>Does nothing; the socket channel calls it with every reply it receives.</summary>
    public void LogDownMessageDetail(string methodName, IMessage? message)
    {
    }

    internal string RequestShortName(string? funcString)
    {
        string last = LastPart(funcString, '_');
        return last == heartUpOldName ? heartShortName : last;
    }

    internal string ReplyShortName(string? description)
    {
        string last = LastPart(description, '.').TrimEnd(']');
        return last == heartDownOldName ? heartShortName : last;
    }

    internal string PushShortName(string? procStr)
    {
        string last = LastPart(procStr, '_');
        foreach (string skip in pushSkipStrList)
        {
            last = last.Replace(skip, string.Empty, StringComparison.Ordinal);
        }

        return last;
    }

    // The current stack, innermost first: this method, its caller, and so on.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static StackTrace CaptureStack() => new(0, false);

    // The "stackInfo" text of a stack in its text form: the frame names without the innermost three (the capture,
    // LogStackInfo and its direct caller), joined by " , ", with the namespace prefixes removed.
    internal string StackText(string stackText)
    {
        List<string> frames = FrameNames(stackText);
        var builder = new StringBuilder();
        for (int i = jumpCountMax; i < frames.Count; i++)
        {
            if (i > jumpCountMax)
            {
                builder.Append(listSplitStr);
            }

            builder.Append(frames[i]);
        }

        foreach (string skip in stackSkipStrList)
        {
            builder.Replace(skip, string.Empty);
        }

        return builder.ToString();
    }

    // In the stack's text form a frame name is the word after "at"; the argument list that follows is cut off.
    internal List<string> FrameNames(string stackText)
    {
        string[] words = stackText.Split([' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        var names = new List<string>();
        for (int i = 0; i + 1 < words.Length; i++)
        {
            if (words[i] == atStr)
            {
                string name = words[i + 1];
                int paren = name.IndexOf('(');
                names.Add(paren < 0 ? name : name[..paren]);
                i++;
            }
        }

        return names;
    }

    private static void Remember(Dictionary<string, string> cache, string? text, string entry)
    {
        if (text is not null && cache.Count < MaxCachedEntries)
        {
            cache[text] = entry;
        }
    }

    // The lines change with every entry but are read only when a report is made: each entry hands the reporter, for
    // every line it sends, the line's reader, which builds the line from the list as that entry left it. A line the
    // list no longer fills keeps its last text: it is built once, when the first entry that does not send it comes.
    private void Add(string entry)
    {
        int previous = logList.LiveLines;
        (int count, string?[] kept) = logList.Add(entry, this);
        for (int line = count + 1; line <= previous; line++)
        {
            CrashReportAgent.AddSceneData(LineKey(line), kept[line - 1]!);
        }

        for (int line = 1; line <= count; line++)
        {
            CrashReportAgent.AddSceneData(LineKey(line), _lineReaders[line - 1]);
        }
    }

    private string ReadLine(int line) => logList.Line(line, this);

    // Packs entries, newest first, into lines of at most upLineWordLimit characters, each entry followed by the list
    // separator; a line is sent as soon as the next entry would overflow it, so an entry longer than a line sends an
    // empty line first. Returns how many lines are sent; with a line asked for, also builds that line.
    private int PackLines(Breadcrumbs.View entries, int wanted, out string? text)
    {
        text = null;
        int line = 1;
        int length = 0;
        StringBuilder? buffer = wanted > 0 ? new StringBuilder(upLineWordLimit + listSplitStr.Length) : null;
        for (int i = 0; i < entries.Count; i++)
        {
            string entry = entries[i];
            if (length + entry.Length > upLineWordLimit)
            {
                if (line == wanted)
                {
                    text = buffer!.ToString();
                }

                length = 0;
                line++;
                if (line > upLineCountLimit)
                {
                    return upLineCountLimit;
                }
            }

            if (line == wanted)
            {
                buffer!.Append(entry).Append(listSplitStr);
            }

            length += entry.Length + listSplitStr.Length;
        }

        if (length == 0)
        {
            return line - 1;
        }

        if (line == wanted)
        {
            text = buffer!.ToString();
        }

        return line;
    }

    private string LineKey(int line) => _lineKeys[line - 1];

    private static string LastPart(string? text, char separator)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        int index = text.LastIndexOf(separator);
        return index < 0 ? text : text[(index + 1)..];
    }

    private static string DeviceDescription()
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        return "设备:" + DeviceInfo.Model
            + "|名:" + DeviceInfo.Name
            + "|ID:" + DeviceInfo.UniqueIdentifier
            + "|显:" + DeviceInfo.GraphicsDeviceName
            + "|厂:" + DeviceInfo.GraphicsDeviceVendor
            + "|SOC:" + DeviceInfo.ProcessorType
            + "|系统:" + DeviceInfo.OperatingSystem
            + "|内存:" + DeviceInfo.SystemMemorySize.ToString(c)
            + "|显存:" + DeviceInfo.GraphicsMemorySize.ToString(c)
            + "|API:" + DeviceInfo.GraphicsApi
            + "|";
    }

    // The breadcrumbs, newest first, in a ring that keeps some entries more than the list holds, so the lines of the
    // entry before the newest can still be built. The reporter reads lines on any thread while the main thread adds,
    // so both take the ring's lock; neither calls the reporter while holding it.
    private sealed class Breadcrumbs
    {
        private readonly object _lock = new();
        private readonly string[] _ring;
        private readonly int _limit;
        private readonly long[] _lineEntry;
        private long _added;

        public Breadcrumbs(int limit, int lines)
        {
            _limit = limit;
            _ring = new string[limit * 2];
            _lineEntry = new long[lines];
        }

        // Lines whose reader the reporter may still hold: those the newest entry sent.
        public int LiveLines { get; private set; }

        // Adds the entry and returns how many lines it sends, and the texts of the lines that it no longer sends,
        // built from the list as the entry before it left it.
        public (int Count, string?[] Kept) Add(string entry, BuglyLogManager owner)
        {
            lock (_lock)
            {
                _added++;
                _ring[(int)(_added % _ring.Length)] = entry;
                int count = owner.PackLines(ViewAt(_added), 0, out _);
                string?[] kept = Array.Empty<string?>();
                if (count < LiveLines)
                {
                    kept = new string?[LiveLines];
                    for (int line = count + 1; line <= LiveLines; line++)
                    {
                        owner.PackLines(ViewAt(_lineEntry[line - 1]), line, out kept[line - 1]);
                    }
                }

                for (int line = 1; line <= count; line++)
                {
                    _lineEntry[line - 1] = _added;
                }

                LiveLines = count;
                return (count, kept);
            }
        }

        public string Line(int line, BuglyLogManager owner)
        {
            lock (_lock)
            {
                owner.PackLines(ViewAt(_lineEntry[line - 1]), line, out string? text);
                return text ?? string.Empty;
            }
        }

        private View ViewAt(long added) => new(this, added, (int)Math.Min(added, _limit));

        // The list as the entry numbered added left it: Count entries, newest first.
        public readonly struct View
        {
            private readonly Breadcrumbs _owner;
            private readonly long _newest;

            public View(Breadcrumbs owner, long newest, int count)
            {
                _owner = owner;
                _newest = newest;
                Count = count;
            }

            public int Count { get; }

            public string this[int index] => _owner._ring[(int)((_newest - index) % _owner._ring.Length)];
        }
    }
}
