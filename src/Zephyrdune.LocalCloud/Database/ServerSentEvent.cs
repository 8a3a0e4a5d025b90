/*
 * Encodes an event name and its JSON as the UTF-8 bytes of one server-sent event. The two fixed
 * events are encoded once and shared, so their arrays must not be changed.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>Encodes the events of a database stream.</summary>
internal static class ServerSentEvent
{
    public static readonly byte[] KeepAlive = Encode(CloudWire.EventKeepAlive, "null");
    public static readonly byte[] AuthRevoked = Encode(CloudWire.EventAuthRevoked, "\"credential is no longer valid\"");

    public static byte[] Put(string path, JToken data) => Change(CloudWire.EventPut, path, data);

    public static byte[] Patch(string path, JToken data) => Change(CloudWire.EventPatch, path, data);

    private static byte[] Change(string name, string path, JToken data) =>
        Encode(name, CloudJson.Write(new JObject { ["path"] = path, ["data"] = data }));

    /// <summary>
    /// The blank line ends the event. The JSON must be a single line, as only one data prefix is
    /// written.
    /// </summary>
    private static byte[] Encode(string name, string json) => Encoding.UTF8.GetBytes("event: " + name + "\ndata: " + json + "\n\n");
}
