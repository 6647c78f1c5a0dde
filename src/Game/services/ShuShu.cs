using System.Globalization;
using System.Text.Json.Nodes;

namespace Tellin;

/// <summary>The analytics sender: normalises an event and hands it to the platform instance.</summary>
public sealed class ShuShu
{
    public IShuShuDotEventCaller? Caller;

    public ShuShu(IShuShuDotEventCaller? caller) => Caller = caller;

    /// <summary>A present but empty value counts as the event happening once: it is reported as the integer 1.</summary>
    public void DotEvent(string eventName, string field, string? value)
    {
        if (Caller == null) return;
        if (value != null && value.Length == 0) Caller.ShuShuDotEvent(eventName, field, 1);
        else Caller.ShuShuDotEvent(eventName, field, value!);
    }

    public void DotEvent(string eventName, string field, int value) => Caller?.ShuShuDotEvent(eventName, field, value);

    public void DotEvent(string eventName, string field, float value) => Caller?.ShuShuDotEvent(eventName, field, value);

    public void DotEvent(string eventName, List<object> values) => Caller?.ShuShuDotEvent(eventName, values);
}

/// <summary>
/// Builds the analytics report {"eventName": name, "data": {...}} as compact JSON, values keeping their JSON type.
/// The two objects are reused for every report, so one creator serves one thread.
/// </summary>
public sealed class ReportDataCreator
{
    public JsonObject Result = new();
    public JsonObject Data = new();

    public string CreateReportJson(string eventName, string fieldName, string? value) => Report(eventName, fieldName, JsonValue.Create(value));
    public string CreateReportJson(string eventName, string fieldName, float value) => Report(eventName, fieldName, JsonValue.Create(value));
    public string CreateReportJson(string eventName, string fieldName, int value) => Report(eventName, fieldName, JsonValue.Create(value));

    public string CreateReportJson(string eventName, List<object?>? values)
    {
        Begin(eventName);
        FillPairs(values);
        return Finish();
    }

    public string CreateDataReportJson(string fieldName, string? value) => DataOnly(fieldName, JsonValue.Create(value));
    public string CreateDataReportJson(string fieldName, float value) => DataOnly(fieldName, JsonValue.Create(value));
    public string CreateDataReportJson(string fieldName, int value) => DataOnly(fieldName, JsonValue.Create(value));

    public string CreateDataReportJson(List<object?>? values)
    {
        Begin("");
        FillPairs(values);
        return Data.ToJsonString();
    }

    private string Report(string eventName, string fieldName, JsonNode? value)
    {
        Begin(eventName);
        if (!string.IsNullOrWhiteSpace(fieldName)) Data[fieldName] = value;
        return Finish();
    }

    private string DataOnly(string fieldName, JsonNode? value)
    {
        Begin("");
        if (!string.IsNullOrWhiteSpace(fieldName)) Data[fieldName] = value;
        return Data.ToJsonString();
    }

    private void Begin(string eventName)
    {
        Result.Clear();
        Data.Clear();
        Result["eventName"] = eventName;
    }

    private string Finish()
    {
        Result["data"] = Data;
        string json = Result.ToJsonString();
        Result.Remove("data"); // the data object is reused: it may have one parent only
        return json;
    }

    // Pairs of name, value; an odd list reports its complete pairs and leaves the unpaired last name out.
    private void FillPairs(List<object?>? values)
    {
        if (values == null) return;
        for (int i = 0; i + 1 < values.Count; i += 2)
        {
            string name = Text(values[i]);
            Data[name] = Typed(values[i + 1]);
        }
    }

    private static JsonNode? Typed(object? v) => v switch
    {
        null => null,
        int i => JsonValue.Create(i),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        _ => JsonValue.Create(Text(v)),
    };

    private static string Text(object? v) => v switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
