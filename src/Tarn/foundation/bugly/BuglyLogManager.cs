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
    private readonly LinkedList<string> logList = new();
    private readonly string listSplitStr = " , ";
    private readonly string logListName = "LogList";
    private readonly OrderedDictionary<string, string> logDic = new(StringComparer.Ordinal);
    private readonly string keyValueSplitStr = ":";
    private readonly string logDicName = "LogDic";
    private readonly string atStr = "at";
    private readonly string[] stackSkipStrList = ["Halcyon.", "UI.", "Prism.", "UIFramework.", "Tarn.", "Engine.", "Events."];
    private readonly int jumpCountMax = 3;

    private readonly string[] _lineKeys;

    /// <summary>Creates the breadcrumb keeper; reached through the lazy singleton.</summary>
    public BuglyLogManager()
    {
        _lineKeys = new string[upLineCountLimit];
        for (int i = 0; i < _lineKeys.Length; i++)
        {
            _lineKeys[i] = logListName + (i + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    public const string DeviceInfoKey = "deviceInfo";
    public const string StackInfoKey = "stackInfo";

    public void LogSendToServer(string funcString) => Add(UpSign + RequestShortName(funcString));

    public void LogServerBack(string callBackInstanceString) => Add(DownSign + ReplyShortName(callBackInstanceString));

    public void LogServerPush(string procStr) => Add(PushSign + PushShortName(procStr));

    public void LogWindowOpen(string windowId)
    {
        if (!string.IsNullOrEmpty(windowId))
        {
            Add(windowId);
        }
    }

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

    public void AddSceneData(string key, string value) => CrashReportAgent.AddSceneData(key, value);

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

    public void LogUpMessageDetail(string methodName, IMessage? message)
    {
    }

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

    private void Add(string entry)
    {
        logList.AddFirst(entry);
        if (logList.Count > upLogLimit)
        {
            logList.RemoveLast();
        }

        SendLines();
    }

    // The lines change with every entry but are read only when a report is made: each entry hands the reporter the
    // lines of a copy of the list, built once on the first read. A line the list no longer fills keeps its last text.
    private void SendLines()
    {
        var snapshot = new LineSnapshot(this, [.. logList]);
        int count = snapshot.Pack(null);
        for (int line = 1; line <= count; line++)
        {
            CrashReportAgent.AddSceneData(LineKey(line), snapshot.Reader(line));
        }
    }

    // Packs entries, newest first, into lines of at most upLineWordLimit characters, each entry followed by the list
    // separator; a line is sent as soon as the next entry would overflow it, so an entry longer than a line sends an
    // empty line first. Returns how many lines are sent; with lines given, also builds them.
    private int PackLines(string[] entries, string[]? lines)
    {
        int line = 1;
        int length = 0;
        StringBuilder? buffer = lines is null ? null : new StringBuilder(upLineWordLimit + listSplitStr.Length);
        foreach (string entry in entries)
        {
            if (length + entry.Length > upLineWordLimit)
            {
                if (buffer is not null)
                {
                    lines![line - 1] = buffer.ToString();
                    buffer.Clear();
                }

                length = 0;
                line++;
                if (line > upLineCountLimit)
                {
                    return upLineCountLimit;
                }
            }

            buffer?.Append(entry).Append(listSplitStr);
            length += entry.Length + listSplitStr.Length;
        }

        if (length == 0)
        {
            return line - 1;
        }

        if (buffer is not null)
        {
            lines![line - 1] = buffer.ToString();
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

    // The list as one entry left it, and its lines once they were asked for. The reporter reads it under its own lock,
    // from any thread; the array is never changed after the copy.
    private sealed class LineSnapshot
    {
        private readonly BuglyLogManager _owner;
        private readonly string[] _entries;
        private string[]? _lines;

        public LineSnapshot(BuglyLogManager owner, string[] entries)
        {
            _owner = owner;
            _entries = entries;
        }

        public int Pack(string[]? lines) => _owner.PackLines(_entries, lines);

        public Func<string> Reader(int line) => () => Line(line);

        private string Line(int line)
        {
            if (_lines is null)
            {
                var lines = new string[_owner.upLineCountLimit];
                Pack(lines);
                _lines = lines;
            }

            return _lines[line - 1];
        }
    }
}
