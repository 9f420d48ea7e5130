using System.Text.Json.Serialization;
using Velkor.Client.Integration.Runtime.Settings;

/// <summary>Metadata for the JSON resources the game reads (<see cref="Platform.Resources.LoadJson{T}"/>),
/// made at build time so a published build reads them without reflection: public fields count, enums may
/// be written by name.</summary>
[JsonSerializable(typeof(IntegrationSettings))]
[JsonSerializable(typeof(GarageCatalogue.SkinsFile))]
[JsonSerializable(typeof(GarageCatalogue.RoadsFile))]
[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
internal sealed partial class ResourceJson : JsonSerializerContext
{
}
