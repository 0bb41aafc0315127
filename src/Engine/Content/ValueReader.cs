/*
 * Turns JSON elements into typed values, driven by the declared type of the field being filled.
 * Read wraps ReadCore, which converts the element itself or hands it to a helper; records and
 * inline assets go on to ApplyFields, which finds each member by name and calls Read again for its
 * value. The context supplies the file name, the content store and path resolution. The node
 * string grows on the way down, as in "door.hinges[2]", so a ContentException can point at the
 * place in the file. The member cache is static and used under its own lock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Bulwark.Engine.Services;

namespace Bulwark.Engine.Content;

/// <summary>Where a value is being read: the file, the node path for messages, and how to resolve references.</summary>
internal interface IReadContext
{
    string File { get; }
    ContentStore Store { get; }
    /// <summary>Resolves "/A/B", "./C" or "../D" (with an optional "#Type") from the given object.</summary>
    object? ResolvePath(string path, Type wanted, SceneObject? from, string node);
}

/// <summary>Reads JSON values into fields by the field's type.</summary>
internal static class ValueReader
{
    /// <summary>
    /// Conversion failures of the listed kinds become a ContentException that carries the file and
    /// node. One thrown deeper down passes through the first catch unchanged, so it keeps its more
    /// exact node instead of being wrapped again at each level.
    /// </summary>
    public static object? Read(JsonElement value, Type type, IReadContext ctx, SceneObject? from, string node)
    {
        try
        {
            return ReadCore(value, type, ctx, from, node);
        }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException or KeyNotFoundException)
        {
            throw new ContentException(ctx.File, node, OneLine(e), e);
        }
    }

    /// <summary>An exception's message as one line, without the parameter name and value an argument error appends.</summary>
    private static string OneLine(Exception e)
    {
        var message = e.Message;
        if (e is ArgumentException { ParamName: { } name })
        {
            // .NET appends the parameter name to an argument error, and a range error adds a
            // further line with the actual value. Cutting at the marker drops both: "Mass must be
            // positive (Parameter 'value')" becomes "Mass must be positive".
            var cut = message.IndexOf($" (Parameter '{name}')", StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut];
        }
        return message.ReplaceLineEndings(" ").Trim();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// conditional expressions and switch arms.
    /// </summary>
    private static ContentException Bad(IReadContext ctx, string node, string what, JsonElement value) =>
        new(ctx.File, node, $"expected {what}, found {Describe(value)}");

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => $"the value {v.GetRawText()}",
        _ => "null",
    };

    /// <summary>
    /// A data asset written in place (an item of a mission's list): an object of the field's type, or of the type
    /// its "type" key names when that type fits the field. It belongs to the file it is written in and is not cached.
    /// </summary>
    private static DataAsset ReadInlineAsset(JsonElement v, Type type, IReadContext ctx, SceneObject? from, string node)
    {
        var actual = type;
        if (v.TryGetProperty("type", out var tn))
        {
            if (tn.ValueKind != JsonValueKind.String) throw Bad(ctx, node + ".type", "a type name", tn);
            actual = TypeRegistry.Find(tn.GetString()!) ?? throw new ContentException(ctx.File, node + ".type", $"there is no data asset type '{tn.GetString()}'");
            if (!type.IsAssignableFrom(actual)) throw new ContentException(ctx.File, node + ".type", $"a {actual.Name} does not fit a field of type {type.Name}");
        }
        // This test comes after the "type" key has been applied, so a field declared with an
        // abstract type is accepted as long as the object names a concrete subtype.
        if (actual.IsAbstract) throw new ContentException(ctx.File, node, $"{actual.Name} is abstract; name a concrete type with \"type\"");
        var asset = (DataAsset)Activator.CreateInstance(actual)!;
        asset.Name = node;
        // The "type" key was used above to choose the class. Without the skip set, ApplyFields
        // would look for a member of that name and refuse the object.
        ApplyFields(asset, v, ctx, from, node, new HashSet<string> { "type" });
        CheckRecord(asset, ctx, node);
        return asset;
    }

    /// <summary>A record (or data asset) that checks its own values is refused, naming its field, once they are all read.</summary>
    public static void CheckRecord(object record, IReadContext ctx, string node)
    {
        // The positional pattern matches only a non-null result, so a null from ContentProblem
        // means the record is accepted. A problem with the field "mass" of the node "items[2]" is
        // reported at "items[2].mass".
        if (record is ICheckedRecord checkedRecord && checkedRecord.ContentProblem() is var (field, problem))
            throw new ContentException(ctx.File, $"{node}.{field}", problem);
    }

    private static object? ReadCore(JsonElement v, Type type, IReadContext ctx, SceneObject? from, string node)
    {
        // Nullable<T> is unwrapped before the general null check, so null is a valid value for it.
        // Past this step, null is an error for a value type and a plain null for a reference type.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) return v.ValueKind == JsonValueKind.Null ? null : ReadCore(v, nullable, ctx, from, node);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw Bad(ctx, node, type.Name, v);
            return null;
        }

        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(ctx, node, "text", v);
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad(ctx, node, "true or false", v);
        if (type == typeof(float)) return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Bad(ctx, node, "a number", v);
        if (type == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Bad(ctx, node, "a number", v);
        // TryGetInt32 fails for fractions and for numbers beyond 32 bits, so 2.5 and 3000000000
        // are both refused here instead of being rounded or wrapped.
        if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad(ctx, node, "a whole number", v);
        if (type == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw Bad(ctx, node, "a whole number", v);
        if (type.IsEnum) return ReadEnum(v, type, ctx, node);
        if (type == typeof(Vector2)) { var f = Floats(v, 2, ctx, node); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, ctx, node); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, ctx, node); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            // Four numbers are a quaternion. Everything else, including a value that is no list,
            // goes on to the three-number form below, where Floats refuses what does not fit.
            var n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
            if (n == 4)
            {
                var q = Floats(v, 4, ctx, node);
                // Normalised in floats, a quaternion of no length (or one whose square overflows) would be NaN.
                var length = Math.Sqrt((double)q[0] * q[0] + (double)q[1] * q[1] + (double)q[2] * q[2] + (double)q[3] * q[3]);
                // The negated comparison refuses NaN as well, since NaN compares false with
                // everything. Dividing by the double length first brings the parts to unit size,
                // so the squares taken by the float Normalize stay in range: [0, 0, 0, 1e30]
                // becomes [0, 0, 0, 1].
                if (!(length > 1e-6)) throw new ContentException(ctx.File, node, "a rotation [x, y, z, w] needs a length above 0");
                return Quaternion.Normalize(new Quaternion((float)(q[0] / length), (float)(q[1] / length), (float)(q[2] / length), (float)(q[3] / length)));
            }
            var e = Floats(v, 3, ctx, node);
            return Mathx.Euler(new Vector3(e[0], e[1], e[2]));
        }
        if (type == typeof(Color)) return ReadColor(v, ctx, node);
        if (type == typeof(LayerMask)) return ReadMask(v, ctx, node);
        if (type == typeof(LocalizedString))
            return v.ValueKind == JsonValueKind.String ? new LocalizedString(v.GetString()!) : throw Bad(ctx, node, "a \"table/key\" text", v);
        if (type == typeof(AnimationCurve)) return ReadCurve(v, ctx, node);
        if (typeof(HookBase).IsAssignableFrom(type)) return ReadHook(v, type, ctx, from, node);
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (v.ValueKind != JsonValueKind.String) throw Bad(ctx, node, "a path to an object or a template", v);
            return ctx.ResolvePath(v.GetString()!, type, from, node);
        }
        // A data asset field accepts two forms. An object is an asset written in place; a text
        // falls through to the next branch and is loaded from the store by its content path.
        if (typeof(DataAsset).IsAssignableFrom(type) && v.ValueKind == JsonValueKind.Object) return ReadInlineAsset(v, type, ctx, from, node);
        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (v.ValueKind != JsonValueKind.String) throw Bad(ctx, node, $"the content path of a {type.Name}", v);
            return ctx.Store.LoadAssetOrThrow(type, v.GetString()!, ctx.File, node);
        }
        if (type.IsArray)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Bad(ctx, node, "a list", v);
            var et = type.GetElementType()!;
            // The array gets its final length up front. Items are read with their index added to
            // the node, so the second item of "waves" reports as "waves[1]". A null item is kept
            // for a reference element type and refused for a value type.
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            var k = 0;
            foreach (var item in v.EnumerateArray()) { arr.SetValue(ReadCore(item, et, ctx, from, $"{node}[{k}]"), k); k++; }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Bad(ctx, node, "a list", v);
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            var k = 0;
            foreach (var item in v.EnumerateArray()) { list.Add(ReadCore(item, et, ctx, from, $"{node}[{k}]")); k++; }
            return list;
        }
        // The general case for plain records stands last because enums, vectors and the other
        // structs handled above are value types too, and lists have a parameterless constructor;
        // all of them would match here.
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Bad(ctx, node, $"an object ({type.Name})", v);
            // A struct stays boxed in this variable while its members are set. Reflection writes
            // into that box, so unboxing it before ApplyFields would lose the values.
            var record = Activator.CreateInstance(type)!;
            ApplyFields(record, v, ctx, from, node, skip: null);
            CheckRecord(record, ctx, node);
            return record;
        }
        throw new ContentException(ctx.File, node, $"fields of type {type.Name} cannot be written in content");
    }

    /// <summary>Sets every member named in a JSON object on a target; an unknown member is an error.</summary>
    public static void ApplyFields(object target, JsonElement obj, IReadContext ctx, SceneObject? from, string node, ISet<string>? skip)
    {
        // The target's runtime type is used, so members that a subtype adds are found. Members the
        // JSON leaves out keep what the target already holds, such as constructor defaults. Values
        // are set in the order written, so a name given twice ends with the later value, and an
        // error partway leaves the earlier members set.
        var type = target.GetType();
        if (obj.ValueKind != JsonValueKind.Object) throw Bad(ctx, node, $"an object of {type.Name} fields", obj);
        foreach (var p in obj.EnumerateObject())
        {
            if (skip is not null && skip.Contains(p.Name)) continue;
            var where = $"{node}.{p.Name}";
            var member = FindMember(type, p.Name)
                         ?? throw new ContentException(ctx.File, where, $"{type.Name} has no field '{p.Name}'{Suggest(type, p.Name)}");
            var value = Read(p.Value, member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType, ctx, from, where);
            // Both path checks run before the member is set, so a refused path never reaches the
            // target.
            if (member.IsDefined(typeof(ContentFileAttribute), inherit: false)) RequireFilesInside(value, ctx, where);
            if (member.IsDefined(typeof(ResourcePathAttribute), inherit: false) && value is string resource)
                ContentStore.RequireInside(resource, ctx.File, where);
            // Reflection wraps what a property setter throws in a TargetInvocationException, which
            // is why the catch below looks at the inner exception and reports that one's message.
            try
            {
                switch (member)
                {
                    case FieldInfo f:
                        f.SetValue(target, value);
                        break;
                    case PropertyInfo pr:
                        pr.SetValue(target, value);
                        break;
                }
            }
            // A property that refuses the value (a mass of 0) refuses the content that wrote it.
            catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
            {
                throw new ContentException(ctx.File, where, OneLine(e.InnerException), e.InnerException);
            }
        }
    }

    /// <summary>The content paths of a [ContentFile] field (one text or a list of them) stay inside the content folder.</summary>
    private static void RequireFilesInside(object? value, IReadContext ctx, string node)
    {
        // An empty path passes without a check. A list recurses into its items, so a bad entry is
        // reported with its index, as in "files[1]". Null, in the field or as an item, matches no
        // case and passes.
        switch (value)
        {
            case string path:
                if (path.Length > 0 && !ContentStore.TryFullPath(ctx.Store.Root, path, out _))
                    throw new ContentException(ctx.File, node, $"'{path}' {ContentStore.OutsideProblem}");
                break;
            case IEnumerable<string?> paths:
                var i = 0;
                foreach (var one in paths) RequireFilesInside(one, ctx, $"{node}[{i++}]");
                break;
        }
    }

    /// <summary>
    /// Guarded by locking the dictionary itself. Names that were not found are stored as null, so a
    /// repeated miss does not run the reflection search again.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberInfo?> memberCache = new();

    /// <summary>A public or [SerializeField] field, else a public property with a public setter.</summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        lock (memberCache)
        {
            if (memberCache.TryGetValue((type, name), out var m)) return m;
            // Fields come first, so a serialized field hides a property of the same name. Both
            // lookups are case-sensitive.
            m = Cloner.SerializedFields(type).FirstOrDefault(f => f.Name == name);
            if (m is null)
            {
                var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
                // An indexer is passed over because setting one needs index arguments, which a
                // plain name in JSON cannot give.
                if (p?.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) m = p;
            }
            memberCache[(type, name)] = m;
            return m;
        }
    }

    /// <summary>
    /// Offers the nearest member name within three edits, ignoring case, and an empty text when
    /// none is that close. "Helth" is one edit from "health", so "health" is suggested. On a tie
    /// the first name listed wins, with fields ahead of properties.
    /// </summary>
    private static string Suggest(Type type, string name)
    {
        var names = Cloner.SerializedFields(type).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod?.IsPublic == true).Select(p => p.Name));
        var best = names.Select(n => (n, d: Distance(n.ToLowerInvariant(), name.ToLowerInvariant()))).Where(x => x.d <= 3).OrderBy(x => x.d).FirstOrDefault();
        return best.n is null ? "" : $" (did you mean '{best.n}'?)";
    }

    /// <summary>
    /// Levenshtein distance by table: d[i, j] is the fewest insertions, deletions and substitutions
    /// that turn the first i characters of a into the first j of b. The first row and column are
    /// the cost from or to an empty text. Each cell needs its upper, left and diagonal neighbours,
    /// hence the loop order. "mas" to "mass" gives 1.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    /// <summary>
    /// The result has exactly n items, so callers index it without checking. A wrong item is
    /// reported against the whole list, not by its index.
    /// </summary>
    private static float[] Floats(JsonElement v, int n, IReadContext ctx, string node)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw Bad(ctx, node, $"a list of {n} numbers", v);
        var r = new float[n];
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Bad(ctx, node, $"a list of {n} numbers", v);
            r[i++] = x.GetSingle();
        }
        return r;
    }

    private static object ReadEnum(JsonElement v, Type type, IReadContext ctx, string node)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            // A number is a value the enum names (or, for flags, a set of the flags it names).
            var known = Enum.GetValues(type).Cast<object>().Select(x => Convert.ToInt64(x, CultureInfo.InvariantCulture)).ToArray();
            var isFlags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
            // The union of all named values is the mask of permitted bits. With flags 1, 2 and 4
            // it is 7, so 5 passes and 8 is refused. An enum without the Flags attribute needs an
            // exact match with a named value.
            var allFlags = known.Aggregate(0L, (a, b) => a | b);
            if (isFlags ? (n & ~allFlags) != 0 : !known.Contains(n))
                throw new ContentException(ctx.File, node, $"{n} is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
            return Enum.ToObject(type, n);
        }
        if (v.ValueKind != JsonValueKind.String) throw Bad(ctx, node, $"a {type.Name} name", v);
        // Names joined with '|' are combined bit by bit: "A | B" with the values 1 and 2 gives 3.
        // Spaces around a name and empty parts are dropped by the split.
        long bits = 0;
        foreach (var part in v.GetString()!.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // TryParse also accepts digits and comma-separated names, so IsDefined is needed to
            // refuse a result that no single member has. The false argument makes names
            // case-sensitive.
            if (!Enum.TryParse(type, part, false, out var one) || !Enum.IsDefined(type, one!))
                throw new ContentException(ctx.File, node, $"'{part}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
            bits |= Convert.ToInt64(one, CultureInfo.InvariantCulture);
        }
        return Enum.ToObject(type, bits);
    }

    private static Color ReadColor(JsonElement v, IReadContext ctx, string node)
    {
        // A text that Color.TryParse refuses is not a list either, so it falls through to the
        // error at the end, which shows the accepted forms.
        if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString(), out var c)) return c;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = Floats(v, v.GetArrayLength(), ctx, node);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Bad(ctx, node, "a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a])", v);
    }

    private static LayerMask ReadMask(JsonElement v, IReadContext ctx, string node)
    {
        // A whole number is taken as the raw mask bits, not as a layer index: 5 selects layers 0
        // and 2. A fraction fails TryGetInt32 and ends in the error arm below.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var bits)) return new LayerMask(bits);
        var names = v.ValueKind switch
        {
            JsonValueKind.String => [v.GetString()!],
            JsonValueKind.Array when v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String) => v.EnumerateArray().Select(x => x.GetString()!).ToArray(),
            _ => throw Bad(ctx, node, "a list of layer names", v),
        };
        // Each name sets the bit of its layer index, so layers 3 and 5 give 8 + 32 = 40, and an
        // empty list gives 0. "Everything" sets all 32 bits, yet the loop goes on, so an unknown
        // name after it is still refused.
        var mask = 0;
        foreach (var n in names)
        {
            if (n == "Everything") { mask = -1; continue; }
            var i = Layers.NameToLayer(n);
            if (i < 0) throw new ContentException(ctx.File, node, $"there is no layer named '{n}' in project.json");
            mask |= 1 << i;
        }
        return new LayerMask(mask);
    }

    private static AnimationCurve ReadCurve(JsonElement v, IReadContext ctx, string node)
    {
        // A curve is a bare list of keys or an object holding that list under "keys". An object
        // without "keys" stays as it is and is refused by the next check.
        var keys = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("keys", out var k) ? k : v;
        if (keys.ValueKind != JsonValueKind.Array) throw Bad(ctx, node, "a list of curve keys", v);
        var curve = new AnimationCurve();
        foreach (var key in keys.EnumerateArray())
        {
            if (key.ValueKind == JsonValueKind.Array)
            {
                var n = key.GetArrayLength();
                // A key of any length but 2 or 4 is passed on as if 2 were expected. That cannot
                // match, so Floats throws its usual error. With two numbers, both tangents are 0.
                var f = Floats(key, n is 2 or 4 ? n : 2, ctx, node);
                curve.keys.Add(new Keyframe(f[0], f[1], n == 4 ? f[2] : 0, n == 4 ? f[3] : 0));
            }
            else if (key.ValueKind == JsonValueKind.Object)
            {
                // An object key takes the general record path, so its property names must be
                // members of Keyframe and an unknown one is refused.
                var kf = (Keyframe)Read(key, typeof(Keyframe), ctx, null, node)!;
                curve.keys.Add(kf);
            }
            else throw Bad(ctx, node, "a curve key [time, value] or [time, value, inTangent, outTangent]", key);
        }
        return curve;
    }

    private static HookBase ReadHook(JsonElement v, Type type, IReadContext ctx, SceneObject? from, string node)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Bad(ctx, node, "a list of calls", v);
        // The hook is created from the field's own type before its calls are read, because each
        // call is bound against this hook's argument types.
        var hook = (HookBase)Activator.CreateInstance(type)!;
        var k = 0;
        foreach (var item in v.EnumerateArray())
        {
            var where = $"{node}[{k++}]";
            if (item.ValueKind != JsonValueKind.Object) throw Bad(ctx, where, "a call { \"target\": ..., \"call\": ... }", item);
            hook.Persistent.Add(ReadCall(item, hook, ctx, from, where));
        }
        return hook;
    }

    private static PersistentCall ReadCall(JsonElement item, HookBase hook, IReadContext ctx, SceneObject? from, string where)
    {
        // The properties are gathered first and interpreted after the loop. JSON may give them in
        // any order, and a text "arg" can be understood only once the component type and the
        // method are known.
        string? target = null, call = null;
        JsonElement? arg = null;
        var dynamic = false;
        foreach (var p in item.EnumerateObject())
        {
            switch (p.Name)
            {
                case "target": target = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Bad(ctx, where + ".target", "a path", p.Value); break;
                case "call": call = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Bad(ctx, where + ".call", "\"Type.Method\" or \"Method\"", p.Value); break;
                case "arg": arg = p.Value; break;
                case "dynamic": dynamic = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw Bad(ctx, where + ".dynamic", "true or false", p.Value); break;
                default: throw new ContentException(ctx.File, where, $"a call has no field '{p.Name}' (target, call, arg, dynamic)");
            }
        }
        if (call is null) throw new ContentException(ctx.File, where, "a call needs \"call\"");
        // Without a "target" the call goes to the object the content is being read for. The cast
        // turns a path that leads to something other than a SceneObject into null, so it ends in
        // the same error as a missing target.
        var targetObj = target is null ? from : ctx.ResolvePath(target, typeof(SceneObject), from, where + ".target") as SceneObject;
        if (targetObj is null) throw new ContentException(ctx.File, where, "a call needs a \"target\"");
        // "Door.Open" splits into the component type "Door" and the member "Open". Without a dot,
        // or with one only at the start, the component type stays null and the whole text is the
        // member name, looked up on the scene object itself.
        var dot = call.LastIndexOf('.');
        Type? componentType = null;
        var member = call;
        if (dot > 0)
        {
            var typeName = call[..dot];
            member = call[(dot + 1)..];
            componentType = TypeRegistry.FindComponent(typeName)
                            ?? throw new ContentException(ctx.File, where + ".call", $"there is no component type '{typeName}'");
            // Checked while reading, so a target that lacks the component is reported with its
            // place in the content.
            if (targetObj.GetComponent(componentType) is null)
                throw new ContentException(ctx.File, where + ".target", $"{targetObj.Path} has no {typeName} component");
        }
        var pc = new PersistentCall { Target = targetObj, ComponentType = componentType, Member = member };
        // "dynamic": true takes precedence, and a written "arg" is then not used. A written null
        // still counts as an argument, since arg then holds an element of kind Null, unlike a call
        // with no "arg" at all.
        if (dynamic) pc.ArgumentKind = HookArgument.Dynamic;
        else if (arg is { } a)
        {
            pc.ArgumentKind = HookArgument.Constant;
            // The constant keeps the type its JSON form suggests: 3 becomes an int, while 2.5 and
            // 3000000000 become floats because TryGetInt32 fails for them.
            pc.Constant = a.ValueKind switch
            {
                JsonValueKind.String => ResolveConstantString(a.GetString()!, componentType ?? typeof(SceneObject), member, ctx, from, where),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number when a.TryGetInt32(out var n) => n,
                JsonValueKind.Number => a.GetSingle(),
                JsonValueKind.Null => null,
                _ => throw Bad(ctx, where + ".arg", "a number, text, true/false or an object path", a),
            };
        }
        // Bind runs last, once the target, member and argument are set. An
        // InvalidOperationException from it becomes an error at the "call" node.
        try { pc.Bind(hook.ArgumentTypes); }
        catch (InvalidOperationException e) { throw new ContentException(ctx.File, where + ".call", e.Message); }
        return pc;
    }

    /// <summary>
    /// A text argument is an object reference when the called method takes an object, else text. When the method
    /// also has a form that takes text, the text is a reference only when it is written as a scene path
    /// ("/A/B", "./C", "../D"); anything else goes to the text form (a tab chosen by its name).
    /// </summary>
    private static object? ResolveConstantString(string text, Type owner, string member, IReadContext ctx, SceneObject? from, string where)
    {
        // Only public instance methods with this exact name and a single parameter are considered.
        // With the overloads Show(EngineObject) and Show(string), "./Panel" is resolved as an
        // object while "Panel" stays text.
        var parameterTypes = owner.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == member && m.GetParameters().Length == 1)
            .Select(m => m.GetParameters()[0].ParameterType)
            .ToList();
        // The first overload that takes an engine object or an asset decides the type to resolve
        // to. When there is none, or no method matched at all, the text is returned as it is.
        var takesObject = parameterTypes.FirstOrDefault(t => typeof(EngineObject).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t));
        if (takesObject is null) return text;
        if (parameterTypes.Contains(typeof(string)) && !text.StartsWith('/') && !text.StartsWith('.')) return text;
        if (typeof(Asset).IsAssignableFrom(takesObject)) return ctx.Store.LoadAssetOrThrow(takesObject, text, ctx.File, where + ".arg");
        return ctx.ResolvePath(text, takesObject, from, where + ".arg");
    }
}
