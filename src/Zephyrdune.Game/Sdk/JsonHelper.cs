namespace Zephyrdune.Game.Sdk;

/// <summary>Top-level JSON arrays through the record reader, which reads objects only.</summary>
public static class JsonHelper
{
    /// <summary>The elements of a bare JSON array.</summary>
    public static T[]? getJsonArray<T>(string json) =>
        JsonUtil.FromJson<Wrapper<T>>("{ \"array\": " + json + "}")?.array;

    /// <summary>The "data" array of a JSON object.</summary>
    public static T[]? getJsonDataArray<T>(string json) => JsonUtil.FromJson<WrapperData<T>>(json)?.data;

    /// <summary>The JSON array text of the elements.</summary>
    public static string getString<T>(T[] array) => "[" + string.Join(",", array.Select(e => JsonUtil.ToJson(e))) + "]";

    /// <summary>Holder of a bare array.</summary>
    public sealed class Wrapper<T>
    {
        public T[]? array;
    }

    /// <summary>Holder of a "data" array.</summary>
    public sealed class WrapperData<T>
    {
        public T[]? data;
    }
}
