using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>One committed write: a replacement at <see cref="Base"/>, or a patch of several nodes below it.</summary>
internal sealed record TreeChange(DbPath Base, bool IsPatch, IReadOnlyList<(DbPath Path, JToken? Value)> Sets);
