/*
 * Turns model records into JSON text and back with one hand-written walk per stored shape: a
 * container whose model data is a single string, a payload of position and parts, a plain whole
 * model, and an older model with float coordinates. A caller parses the text first, can use the
 * version to choose a shape, then hands the root object to that shape's reader and keeps the
 * document undisposed until the reader returns. The readers share helpers for lists, vectors,
 * rotations and numbers, which take the member's name so that an error can say where it arose. Key
 * names are matched with exact case, so a name changed on the writing side must change on the
 * reading side too. Compressing, hashing and converting between versions are left to the callers.
 */
using System.Text.Json;
using Wheelwright.Game.CarSave.Old;

namespace Wheelwright.Game.CarSave;

/// <summary>
/// Reads and writes the model records as JSON. Reading ignores unknown keys, leaves missing keys (and keys
/// holding null) at their defaults, lets the last of duplicate keys win, and reports a wrong type as an
/// <see cref="InvalidDataException"/> naming the member's path.
/// </summary>
internal static class ModelJson
{
    /// <summary>
    /// Nesting beyond 64 levels fails in the parser with a JsonException, which also bounds the
    /// recursion of ReadProperties and ReadPropertyValue. The root, the items array, the part and
    /// its properties map use four levels, so 60 remain for values nested inside the map.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    // ---- writing ----

    /// <summary>The container text, null members written.</summary>
    public static string WriteContainer(ModelSavedData container)
    {
        // A container without model data counts as length 0 here, so null needs no separate path;
        // its member is still written below.
        var writer = new CompactJsonWriter(256 + (container.CompressedModelData?.Length ?? 0));
        writer.BeginObject();
        writer.Name("version");
        writer.Integer(container.Version);
        writer.Name("id");
        writer.String(container.Id);
        writer.Name("compressedModelData");
        writer.String(container.CompressedModelData);
        writer.Name("creatorDisplayName");
        writer.String(container.CreatorDisplayName);
        writer.Name("modelHash");
        writer.String(container.ModelHash);
        writer.EndObject();
        return writer.ToString();
    }

    /// <summary>The payload text as UTF-8, null members left out.</summary>
    public static void WritePayload(PackedModelData payload, CompactJsonWriter writer)
    {
        // The caller supplies the writer and takes the text from it afterwards. Version, id and
        // creator name are not part of this shape; the container has its own members for them.
        writer.BeginObject();
        writer.Name("position");
        WriteVector(writer, payload.Position);
        writer.Name("items");
        WriteItems(writer, payload.Items, writeNulls: false);
        writer.EndObject();
    }

    /// <summary>A whole model in the plain (version 2) shape, null members written.</summary>
    public static string WriteModelData(ModelData model)
    {
        // The argument grows with the part list: three parts give 256 + 3 * 192 = 832.
        var writer = new CompactJsonWriter(256 + model.Items.Count * 192);
        writer.BeginObject();
        writer.Name("version");
        // The number is copied from the model unchanged, so the caller has to set the version that
        // matches this shape before calling.
        writer.Integer(model.Version);
        writer.Name("id");
        writer.String(model.Id);
        writer.Name("position");
        WriteVector(writer, model.Position);
        writer.Name("creatorDisplayName");
        writer.String(model.CreatorDisplayName);
        writer.Name("items");
        WriteItems(writer, model.Items, writeNulls: true);
        writer.EndObject();
        return writer.ToString();
    }

    /// <summary>
    /// Shared by the payload and the plain model. The flag decides only whether a null itemId or
    /// null properties appears as an explicit null or is left out; position and rotation are
    /// written either way.
    /// </summary>
    private static void WriteItems(CompactJsonWriter writer, List<SavedItem> items, bool writeNulls)
    {
        writer.BeginArray();
        foreach (SavedItem item in items)
        {
            writer.BeginObject();
            if (item.ItemId is not null || writeNulls)
            {
                writer.Name("itemId");
                writer.String(item.ItemId);
            }

            writer.Name("position");
            WriteVector(writer, item.Position);
            writer.Name("rotation");
            // The rotation has four components and is written in place, while the three-component
            // position goes through WriteVector. ReadQuaternion matches these keys by name, so it
            // does not depend on their order.
            writer.BeginObject();
            writer.Name("x");
            writer.Decimal(item.Rotation.X);
            writer.Name("y");
            writer.Decimal(item.Rotation.Y);
            writer.Name("z");
            writer.Decimal(item.Rotation.Z);
            writer.Name("w");
            writer.Decimal(item.Rotation.W);
            writer.EndObject();
            // An empty map is not null: it is written as {} under both settings and read back as
            // an empty map, so "no properties" and "an empty set of properties" stay distinct.
            if (item.Properties is not null)
            {
                writer.Name("properties");
                WriteProperties(writer, item.Properties);
            }
            else if (writeNulls)
            {
                writer.Name("properties");
                writer.Null();
            }

            writer.EndObject();
        }

        writer.EndArray();
    }

    /// <summary>
    /// All components are written, zeros included, so a reader never has to fall back on a default
    /// for text made here.
    /// </summary>
    private static void WriteVector(CompactJsonWriter writer, SavedVector vector)
    {
        writer.BeginObject();
        writer.Name("x");
        writer.Decimal(vector.X);
        writer.Name("y");
        writer.Decimal(vector.Y);
        writer.Name("z");
        writer.Decimal(vector.Z);
        writer.EndObject();
    }

    /// <summary>
    /// Calls itself through WritePropertyValue for nested maps. Entries come out in the order in
    /// which the map enumerates them.
    /// </summary>
    private static void WriteProperties(CompactJsonWriter writer, SavedItemProperties properties)
    {
        writer.BeginObject();
        foreach (KeyValuePair<string, object?> entry in properties)
        {
            writer.Name(entry.Key);
            WritePropertyValue(writer, entry.Value);
        }

        writer.EndObject();
    }

    // Map values are data, not record members: a null value is kept even where null members are left out.
    private static void WritePropertyValue(CompactJsonWriter writer, object? value)
    {
        // The cases form a closed set that has to cover everything ReadPropertyValue can return:
        // null, bool, string, long, decimal, map and list. A type added on one side needs its
        // counterpart on the other.
        switch (value)
        {
            case null:
                writer.Null();
                break;
            case bool flag:
                writer.Boolean(flag);
                break;
            case string text:
                writer.String(text);
                break;
            // Reading yields long for whole numbers, so an int comes only from values set in code.
            // An int 5 is written as a whole number and comes back as the long 5.
            case int number:
                writer.Integer(number);
                break;
            case long number:
                writer.Integer(number);
                break;
            case decimal number:
                writer.Decimal(number);
                break;
            case SavedItemProperties map:
                WriteProperties(writer, map);
                break;
            // Matches the List<object?> that reading builds. Lists of reference types such as
            // List<string> match too through covariance, but a List<int> does not and ends in the
            // exception below.
            case IReadOnlyList<object?> list:
                writer.BeginArray();
                foreach (object? element in list)
                {
                    WritePropertyValue(writer, element);
                }

                writer.EndArray();
                break;
            default:
                // A float or double lands here, so coordinates or settings have to be converted to
                // decimal before they enter the map. The writer has already received part of the
                // text by then, so its content must be dropped.
                throw new ArgumentException($"A part property cannot hold a {value.GetType().Name}.", nameof(value));
        }
    }

    // ---- reading ----

    /// <summary>Parses a text whose root must be an object.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="InvalidDataException">The root is not an object.</exception>
    public static JsonDocument ParseObject(string json) => CheckObject(JsonDocument.Parse(json, DocumentOptions));

    /// <inheritdoc cref="ParseObject(string)"/>
    public static JsonDocument ParseObject(ReadOnlyMemory<byte> utf8Json) => CheckObject(JsonDocument.Parse(utf8Json, DocumentOptions));

    /// <summary>The root's "version" (0 when missing or null).</summary>
    public static int ReadVersion(JsonElement root)
    {
        // The loop runs to the end instead of stopping at the first match, because a later
        // duplicate overrides an earlier one: "version":2 followed by "version":5 gives 5. The
        // root must be an object, which ParseObject has checked.
        int version = 0;
        foreach (JsonProperty member in root.EnumerateObject())
        {
            if (member.NameEquals("version"))
            {
                version = ReadInt32(member.Value, "version");
            }
        }

        return version;
    }

    public static ModelSavedData ReadContainer(string json)
    {
        using JsonDocument document = ParseObject(json);
        // The container is filled before the using statement disposes the document. It keeps only
        // an int and strings taken out of the document, so it stays valid afterwards.
        return ReadContainer(document.RootElement);
    }

    /// <summary>
    /// For a caller that already holds a parsed root, for example after ReadVersion, so the text is
    /// not parsed twice. The compressed data and the hash are taken over as plain strings; neither
    /// is unpacked or compared here.
    /// </summary>
    public static ModelSavedData ReadContainer(JsonElement root)
    {
        var container = new ModelSavedData();
        foreach (JsonProperty member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "version":
                    container.Version = ReadInt32(member.Value, "version");
                    break;
                case "id":
                    container.Id = ReadString(member.Value, "id");
                    break;
                case "compressedModelData":
                    container.CompressedModelData = ReadString(member.Value, "compressedModelData");
                    break;
                case "creatorDisplayName":
                    container.CreatorDisplayName = ReadString(member.Value, "creatorDisplayName");
                    break;
                case "modelHash":
                    container.ModelHash = ReadString(member.Value, "modelHash");
                    break;
            }
        }

        return container;
    }

    /// <summary>
    /// Counterpart of WriteModelData. A repeated "position" or "items" replaces the earlier value
    /// as a whole and is not merged with it: of two item lists, only the last one's parts remain.
    /// </summary>
    public static ModelData ReadModelData(JsonElement root)
    {
        var model = new ModelData();
        foreach (JsonProperty member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "version":
                    model.Version = ReadInt32(member.Value, "version");
                    break;
                case "id":
                    model.Id = ReadString(member.Value, "id");
                    break;
                case "position":
                    model.Position = ReadVector(member.Value, "position");
                    break;
                case "creatorDisplayName":
                    model.CreatorDisplayName = ReadString(member.Value, "creatorDisplayName");
                    break;
                case "items":
                    model.Items = ReadItems(member.Value);
                    break;
            }
        }

        return model;
    }

    /// <summary>
    /// Counterpart of WritePayload. Other keys, even "version" or "id", are passed over, so those
    /// values have to come from the container.
    /// </summary>
    public static PackedModelData ReadPayload(JsonElement root)
    {
        var payload = new PackedModelData();
        foreach (JsonProperty member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "position":
                    payload.Position = ReadVector(member.Value, "position");
                    break;
                case "items":
                    payload.Items = ReadItems(member.Value);
                    break;
            }
        }

        return payload;
    }

    /// <summary>
    /// Reads coordinates as 32-bit floats instead of decimals and fills the older record types. A
    /// "version" key is passed over, because this record takes only id, position and items.
    /// </summary>
    public static OldModelData ReadOldModelData(JsonElement root)
    {
        var model = new OldModelData();
        foreach (JsonProperty member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "id":
                    model.Id = ReadString(member.Value, "id");
                    break;
                case "position":
                    model.Position = ReadFloatVector(member.Value, "position");
                    break;
                case "items":
                    model.Items = ReadArray(member.Value, "items", ReadOldItem);
                    break;
            }
        }

        return model;
    }

    /// <summary>
    /// Takes over the document from the parser. On success the caller must dispose it; on failure
    /// the caller never receives it, so it is disposed here before the throw.
    /// </summary>
    private static JsonDocument CheckObject(JsonDocument document)
    {
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The kind is read before Dispose, since an element of a disposed document can no
            // longer be queried and the message below still needs it.
            JsonValueKind kind = document.RootElement.ValueKind;
            document.Dispose();
            throw new InvalidDataException($"A model text must be a JSON object, not {Describe(kind)}.");
        }

        return document;
    }

    private static List<SavedItem> ReadItems(JsonElement element) => ReadArray(element, "items", ReadItem);

    /// <summary>
    /// Runs only on objects, because ReadArray filters out other kinds before calling it;
    /// EnumerateObject would throw on them.
    /// </summary>
    private static SavedItem ReadItem(JsonElement element)
    {
        var item = new SavedItem();
        foreach (JsonProperty member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case "itemId":
                    item.ItemId = ReadString(member.Value, "itemId");
                    break;
                case "position":
                    item.Position = ReadVector(member.Value, "position");
                    break;
                case "rotation":
                    item.Rotation = ReadQuaternion(member.Value, "rotation");
                    break;
                case "properties":
                    // Null is handled here because ReadProperties accepts nothing but an object
                    // and would report it as a wrong type.
                    item.Properties = member.Value.ValueKind == JsonValueKind.Null ? null : ReadProperties(member.Value, "properties");
                    break;
            }
        }

        return item;
    }

    /// <summary>
    /// The type needs its Old prefix: the plain name SavedItem means the newer record of the
    /// enclosing namespace. Older parts are read without properties, so such a key is passed over.
    /// </summary>
    private static Old.SavedItem ReadOldItem(JsonElement element)
    {
        var item = new Old.SavedItem();
        foreach (JsonProperty member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case "itemId":
                    item.ItemId = ReadString(member.Value, "itemId");
                    break;
                case "position":
                    item.Position = ReadFloatVector(member.Value, "position");
                    break;
                case "rotation":
                    item.Rotation = ReadFloatQuaternion(member.Value, "rotation");
                    break;
            }
        }

        return item;
    }

    // A null entry in a part list carries nothing, so it is passed over instead of becoming a null part.
    private static List<T> ReadArray<T>(JsonElement element, string name, Func<JsonElement, T> readElement)
    {
        var list = new List<T>();
        // A null list becomes an empty one, so the caller gets a list it can enumerate without a
        // null check.
        if (element.ValueKind == JsonValueKind.Null)
        {
            return list;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            throw WrongKind(name, "an array", element.ValueKind);
        }

        int index = 0;
        foreach (JsonElement entry in element.EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.Object)
            {
                // The element reader knows the path only from the entry downwards, so the list
                // name and index are put in front here. A text in x of the second part's position
                // is reported as "position.x must be a number, not a string." and leaves as
                // "items[1].position.x must be a number, not a string."
                try
                {
                    list.Add(readElement(entry));
                }
                catch (InvalidDataException error)
                {
                    throw new InvalidDataException($"{name}[{index}].{error.Message}", error);
                }
            }
            else if (entry.ValueKind != JsonValueKind.Null)
            {
                throw WrongKind($"{name}[{index}]", "an object", entry.ValueKind);
            }

            // Counts null entries too, so the index in an error is the place in the stored array
            // and not in the resulting list. In [null, {...}] the object is items[1], though it
            // becomes the first element of the list.
            index++;
        }

        return list;
    }

    /// <summary>
    /// A null vector gives the same result as an empty object: a new vector with its defaults. A
    /// component that is present but null is set to 0, even after an earlier duplicate with a
    /// number.
    /// </summary>
    private static SavedVector ReadVector(JsonElement element, string name)
    {
        var vector = new SavedVector();
        if (!StartObject(element, name))
        {
            return vector;
        }

        foreach (JsonProperty member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case "x":
                    vector.X = ReadDecimal(member.Value, name, "x");
                    break;
                case "y":
                    vector.Y = ReadDecimal(member.Value, name, "y");
                    break;
                case "z":
                    vector.Z = ReadDecimal(member.Value, name, "z");
                    break;
            }
        }

        return vector;
    }

    private static SavedQuaternion ReadQuaternion(JsonElement element, string name)
    {
        // Null stands for "no rotation" and gives the identity. An object, even an empty one, goes
        // on below and starts from a new quaternion instead.
        if (!StartObject(element, name))
        {
            return SavedQuaternion.Identity;
        }

        var quaternion = new SavedQuaternion();
        foreach (JsonProperty member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case "x":
                    quaternion.X = ReadDecimal(member.Value, name, "x");
                    break;
                case "y":
                    quaternion.Y = ReadDecimal(member.Value, name, "y");
                    break;
                case "z":
                    quaternion.Z = ReadDecimal(member.Value, name, "z");
                    break;
                case "w":
                    quaternion.W = ReadDecimal(member.Value, name, "w");
                    break;
            }
        }

        return quaternion;
    }

    /// <summary>
    /// Float counterpart of ReadVector for the older model; missing components stay 0.
    /// </summary>
    private static System.Numerics.Vector3 ReadFloatVector(JsonElement element, string name)
    {
        var vector = default(System.Numerics.Vector3);
        if (!StartObject(element, name))
        {
            return vector;
        }

        foreach (JsonProperty member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case "x":
                    vector.X = ReadSingle(member.Value, name, "x");
                    break;
                case "y":
                    vector.Y = ReadSingle(member.Value, name, "y");
                    break;
                case "z":
                    vector.Z = ReadSingle(member.Value, name, "z");
                    break;
            }
        }

        return vector;
    }

    private static System.Numerics.Quaternion ReadFloatQuaternion(JsonElement element, string name)
    {
        if (!StartObject(element, name))
        {
            return System.Numerics.Quaternion.Identity;
        }

        // Starts with all four components at 0, w included, so an object that gives only x, y and
        // z keeps w at 0. The identity, with w at 1, is returned only for null.
        var quaternion = default(System.Numerics.Quaternion);
        foreach (JsonProperty member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case "x":
                    quaternion.X = ReadSingle(member.Value, name, "x");
                    break;
                case "y":
                    quaternion.Y = ReadSingle(member.Value, name, "y");
                    break;
                case "z":
                    quaternion.Z = ReadSingle(member.Value, name, "z");
                    break;
                case "w":
                    quaternion.W = ReadSingle(member.Value, name, "w");
                    break;
            }
        }

        return quaternion;
    }

    /// <summary>
    /// Null must be dealt with before the call, as ReadItem and ReadPropertyValue both do.
    /// </summary>
    private static SavedItemProperties ReadProperties(JsonElement element, string name)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw WrongKind(name, "an object", element.ValueKind);
        }

        var properties = new SavedItemProperties();
        foreach (JsonProperty member in element.EnumerateObject())
        {
            // The path grows with each level, so a bad number inside a nested map is reported
            // under a name such as properties.engine.power. Assigning by key lets a duplicate
            // overwrite the earlier value, where adding could fail.
            properties[member.Name] = ReadPropertyValue(member.Value, $"{name}.{member.Name}");
        }

        return properties;
    }

    private static object? ReadPropertyValue(JsonElement element, string name)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Object:
                return ReadProperties(element, name);
            case JsonValueKind.Array:
                var list = new List<object?>();
                int index = 0;
                foreach (JsonElement entry in element.EnumerateArray())
                {
                    // The index is raised after it is put into the name, so the first entry is
                    // [0]. Unlike in part lists, null entries are kept, because positions in a
                    // property list are data.
                    list.Add(ReadPropertyValue(entry, $"{name}[{index++}]"));
                }

                return list;
            default:
                // Whole numbers stay whole so that they are written back without a point.
                string raw = element.GetRawText();
                // Decides by spelling and not by value: 5 becomes a long, while 5.0 and 1e3 go on
                // to decimal although both are whole.
                bool whole = raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0;
                if (whole && element.TryGetInt64(out long integer))
                {
                    return integer;
                }

                // Also takes whole numbers too large for a long: 9223372036854775808, one above
                // the maximum, becomes a decimal. A number such as 1e400 fits neither type and is
                // rejected below.
                if (element.TryGetDecimal(out decimal number))
                {
                    return number;
                }

                throw new InvalidDataException($"{name} is outside the range of a decimal number.");
        }
    }

    /// <summary>
    /// Has three outcomes: true tells the caller to read the members, false tells it to return its
    /// value for null, and any other kind throws.
    /// </summary>
    private static bool StartObject(JsonElement element, string name)
    {
        return element.ValueKind switch
        {
            JsonValueKind.Object => true,
            JsonValueKind.Null => false,
            _ => throw WrongKind(name, "an object", element.ValueKind),
        };
    }

    /// <summary>
    /// The parent and component names are joined only when an error is built, so reading a valid
    /// coordinate creates no path string.
    /// </summary>
    private static decimal ReadDecimal(JsonElement element, string parent, string name)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                if (element.TryGetDecimal(out decimal value))
                {
                    return value;
                }

                // A decimal ends near 7.9e28, so valid JSON such as 1e29 arrives here.
                throw new InvalidDataException($"{parent}.{name} is outside the range of a decimal number.");
            case JsonValueKind.Null:
                return 0m;
            default:
                throw WrongKind($"{parent}.{name}", "a number", element.ValueKind);
        }
    }

    private static float ReadSingle(JsonElement element, string parent, string name)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                // The finite check is needed because parsing can succeed with infinity for a
                // number too large for a float, such as 1e39. Without it an infinite coordinate
                // would enter the model.
                if (element.TryGetSingle(out float value) && float.IsFinite(value))
                {
                    return value;
                }

                throw new InvalidDataException($"{parent}.{name} is outside the range of a 32-bit float.");
            case JsonValueKind.Null:
                return 0f;
            default:
                throw WrongKind($"{parent}.{name}", "a number", element.ValueKind);
        }
    }

    private static int ReadInt32(JsonElement element, string name)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                // Succeeds only for numbers spelled as integers within range: 2 is accepted, while
                // 2.0, 2e0 and 2147483648 lead to the exception below.
                if (element.TryGetInt32(out int value))
                {
                    return value;
                }

                throw new InvalidDataException($"{name} must be a whole number from {int.MinValue} to {int.MaxValue}.");
            case JsonValueKind.Null:
                return 0;
            default:
                throw WrongKind(name, "a number", element.ValueKind);
        }
    }

    /// <summary>
    /// Nothing is converted to text: an id stored as the number 5 is an error, not "5".
    /// </summary>
    private static string? ReadString(JsonElement element, string name)
    {
        return element.ValueKind switch
        {
            JsonValueKind.String => element.GetString(),
            JsonValueKind.Null => null,
            _ => throw WrongKind(name, "a string", element.ValueKind),
        };
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in a throw
    /// expression inside a switch and the compiler sees that the path ends there.
    /// </summary>
    private static InvalidDataException WrongKind(string name, string expected, JsonValueKind found) =>
        new($"{name} must be {expected}, not {Describe(found)}.");

    /// <summary>
    /// Gives the wording used after "not" in the messages. JSON has separate kinds for true and
    /// false, which are reported together as a boolean; null falls to the last arm.
    /// </summary>
    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
