using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tessel.Lua.Binding;

/// <summary>
/// How scripts read a C# collection: lists, read-only lists and arrays by their C# index (0 to Count-1),
/// dictionaries by key, the count for <c>#</c>, and the items for <c>pairs</c> and <c>ipairs</c>.
/// </summary>
internal sealed class CollectionAccess
{
    static readonly ConcurrentDictionary<Type, CollectionAccess?> s_byType = new();

    Func<object, int>? _count;
    Func<object, int, object?>? _getAt;
    Action<object, int, object?>? _setAt;
    Func<object, object, (bool, object?)>? _tryGet;
    Action<object, object, object?>? _set;
    Action<object, object>? _remove;
    Func<object, KeyValuePair<object?, object?>[]>? _entries;

    /// <summary>The item type of a list, the value type of a dictionary.</summary>
    public Type ItemType { get; private set; } = typeof(object);

    /// <summary>The key type of a dictionary (null for lists).</summary>
    public Type? KeyType { get; private set; }

    public bool IsList => _getAt != null;
    public bool IsMap => _tryGet != null;
    public bool IsReadOnly => IsList ? _setAt == null : _set == null;

    /// <summary>The access of a type seen as <paramref name="type"/> (a read-only interface gives read-only access); null for no collection.</summary>
    public static CollectionAccess? For(Type type) => type == typeof(string) ? null : s_byType.GetOrAdd(type, Build);

    /// <summary>True for the read-only interfaces a value is shown through when a member declares one (IReadOnlyList ...).</summary>
    public static bool IsReadOnlyView(Type t) => t.IsInterface && t.IsGenericType && t.GetGenericTypeDefinition() is var d
        && (d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyCollection<>) || d == typeof(IReadOnlyDictionary<,>));

    /// <summary>The general indexer of a type that is no list or dictionary (this[key] with one parameter), or null.</summary>
    public static PropertyInfo? IndexerOf(Type t) => s_indexers.GetOrAdd(t, static t =>
        t.GetProperties(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(p => p.GetIndexParameters().Length == 1 && p.GetMethod is { IsPublic: true }));

    static readonly ConcurrentDictionary<Type, PropertyInfo?> s_indexers = new();

    /// <summary>A snapshot of entries walked by <c>pairs</c>.</summary>
    internal sealed class Cursor(KeyValuePair<object?, object?>[] entries)
    {
        int _next;
        public bool Next(out KeyValuePair<object?, object?> e)
        {
            if (_next >= entries.Length) { e = default; return false; }
            e = entries[_next++];
            return true;
        }
    }

    public int Count(object o) => _count?.Invoke(o) ?? 0;

    public bool TryGetAt(object o, long i, out object? item)
    {
        item = null;
        if (_getAt == null || i < 0 || i >= Count(o)) return false;
        item = _getAt(o, (int)i);
        return true;
    }

    public void SetAt(object o, long i, object? value, string owner)
    {
        if (_setAt == null) throw new LuaBindingException($"{owner} is read-only");
        int n = Count(o);
        // Checked on the whole number: cast to int first, 2^32 would land on item 0.
        if (i < 0 || i >= n) throw new LuaBindingException($"index {i} is outside the {n} items of {owner}");
        _setAt(o, (int)i, ValueConverter.Convert(value, ItemType));
    }

    /// <summary>The value under a Lua key; false when there is none (a key of another type included).</summary>
    public bool TryGet(object o, object? key, out object? value)
    {
        value = null;
        if (_tryGet == null || key == null || KeyType == null) return false;
        object k;
        try { k = ValueConverter.Convert(key, KeyType)!; }
        catch (LuaBindingException) { return false; }
        (bool found, value) = _tryGet(o, k);
        return found;
    }

    public void Set(object o, object? key, object? value, string owner)
    {
        if (_set == null) throw new LuaBindingException($"{owner} is read-only");
        if (key == null) throw new LuaBindingException($"a key of {owner} cannot be nil");
        var k = ValueConverter.Convert(key, KeyType!)!;
        // As for a Lua table, storing nil removes the key.
        if (value == null && _remove != null) _remove(o, k);
        else _set(o, k, ValueConverter.Convert(value, ItemType));
    }

    /// <summary>The entries for <c>pairs</c>, taken when the loop starts: (key, value) of a dictionary, (index, item) of a list.</summary>
    public KeyValuePair<object?, object?>[] Entries(object o)
    {
        if (_entries != null) return _entries(o);
        int n = Count(o);
        var a = new KeyValuePair<object?, object?>[n];
        for (int i = 0; i < n; i++) a[i] = new((long)i, _getAt!(o, i));
        return a;
    }

    static Type? Generic(Type t, Type definition)
    {
        if (t.IsGenericType && t.GetGenericTypeDefinition() == definition) return t;
        return t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition);
    }

    static CollectionAccess? Build(Type t)
    {
        var a = new CollectionAccess();
        bool readOnlyView = IsReadOnlyView(t);
        if (!readOnlyView && typeof(IDictionary).IsAssignableFrom(t) && Generic(t, typeof(IDictionary<,>)) is { } gd)
        {
            // Dictionary<K, V> and the like
            var args = gd.GetGenericArguments();
            a.KeyType = args[0];
            a.ItemType = args[1];
            a._count = o => ((IDictionary)o).Count;
            a._tryGet = (o, k) => ((IDictionary)o).Contains(k) ? (true, ((IDictionary)o)[k]) : (false, null);
            a._set = (o, k, v) => ((IDictionary)o)[k] = v;
            a._remove = (o, k) => ((IDictionary)o).Remove(k);
            a._entries = static o =>
            {
                var list = new List<KeyValuePair<object?, object?>>(((IDictionary)o).Count);
                var e = ((IDictionary)o).GetEnumerator();
                while (e.MoveNext()) list.Add(new(e.Key, e.Value));
                return list.ToArray();
            };
            return a;
        }
        if ((Generic(t, typeof(IReadOnlyDictionary<,>)) ?? Generic(t, typeof(IDictionary<,>))) is { } map)
        {
            var args = map.GetGenericArguments();
            a.KeyType = args[0];
            a.ItemType = args[1];
            bool readOnly = map.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>);
            var tryGet = a._tryGet = MakeTryGet(map, readOnly ? s_readOnlyTryGet : s_tryGet, args[0], args[1]);
            a._count = CountOf(t);
            // The keys in the dictionary's order, each with its value: no reflection on the pair type of each entry.
            var keys = Compile<Func<object, object?>>(map, readOnly ? s_readOnlyKeys : s_keys);
            a._entries = o =>
            {
                var list = new List<KeyValuePair<object?, object?>>();
                foreach (var k in (IEnumerable)keys(o)!) list.Add(new(k, tryGet(o, k!).Item2));
                return list.ToArray();
            };
            return a;
        }
        if (!readOnlyView && t.IsArray || !readOnlyView && typeof(IList).IsAssignableFrom(t))
        {
            a.ItemType = t.IsArray ? t.GetElementType()! : Generic(t, typeof(IList<>))?.GetGenericArguments()[0] ?? typeof(object);
            a._count = o => ((IList)o).Count;
            a._getAt = (o, i) => ((IList)o)[i];
            if (t.IsArray || !IsFixedReadOnly(t)) a._setAt = (o, i, v) => ((IList)o)[i] = v;
            return a;
        }
        if ((Generic(t, typeof(IReadOnlyList<>)) ?? (readOnlyView ? null : Generic(t, typeof(IList<>)))) is { } list)
        {
            a.ItemType = list.GetGenericArguments()[0];
            var item = On(list, list.GetGenericTypeDefinition() == typeof(IReadOnlyList<>) ? s_readOnlyItem : s_item);
            var o = Expression.Parameter(typeof(object));
            var i = Expression.Parameter(typeof(int));
            a._getAt = Expression.Lambda<Func<object, int, object?>>(Expression.Convert(Expression.Call(Expression.Convert(o, list), item, i), typeof(object)), o, i).Compile();
            a._count = CountOf(t);
            return a;
        }
        if (CountOf(t) is { } count && Generic(t, typeof(IEnumerable<>)) != null)
        {
            // a set or a key collection: a count and its items in order, numbered from 0
            a._count = count;
            a._entries = o => ((IEnumerable)o).Cast<object?>().Select((e, n) => new KeyValuePair<object?, object?>((long)n, e)).ToArray();
            return a;
        }
        return null;
    }

    // ReadOnlyCollection<T> is an IList that refuses writes.
    static bool IsFixedReadOnly(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(System.Collections.ObjectModel.ReadOnlyCollection<>);

    // The members read are taken from the generic interfaces named here, then closed over the type's own
    // arguments: the trimmer sees which members are used without knowing the runtime type.
    static readonly MethodInfo s_readOnlyCount = typeof(IReadOnlyCollection<>).GetProperty(nameof(IReadOnlyCollection<int>.Count))!.GetMethod!;
    static readonly MethodInfo s_count = typeof(ICollection<>).GetProperty(nameof(ICollection<int>.Count))!.GetMethod!;
    static readonly MethodInfo s_readOnlyItem = typeof(IReadOnlyList<>).GetProperty("Item")!.GetMethod!;
    static readonly MethodInfo s_item = typeof(IList<>).GetProperty("Item")!.GetMethod!;
    static readonly MethodInfo s_readOnlyTryGet = typeof(IReadOnlyDictionary<,>).GetMethod(nameof(IReadOnlyDictionary<int, int>.TryGetValue))!;
    static readonly MethodInfo s_tryGet = typeof(IDictionary<,>).GetMethod(nameof(IDictionary<int, int>.TryGetValue))!;
    static readonly MethodInfo s_readOnlyKeys = typeof(IReadOnlyDictionary<,>).GetProperty(nameof(IReadOnlyDictionary<int, int>.Keys))!.GetMethod!;
    static readonly MethodInfo s_keys = typeof(IDictionary<,>).GetProperty(nameof(IDictionary<int, int>.Keys))!.GetMethod!;

    // The method of a generic interface's definition as a member of its closed form (IReadOnlyList<string>.get_Item).
    static MethodInfo On(Type closed, MethodInfo ofDefinition) =>
        (MethodInfo)MethodBase.GetMethodFromHandle(ofDefinition.MethodHandle, closed.TypeHandle)!;

    // The getter of a closed interface's parameterless property (or a parameterless method), as a compiled call.
    static TFunc Compile<TFunc>(Type closed, MethodInfo ofDefinition) where TFunc : Delegate
    {
        var o = Expression.Parameter(typeof(object));
        Expression call = Expression.Call(Expression.Convert(o, closed), On(closed, ofDefinition));
        if (call.Type != typeof(object) && typeof(TFunc) == typeof(Func<object, object?>)) call = Expression.Convert(call, typeof(object));
        return Expression.Lambda<TFunc>(call, o).Compile();
    }

    // The count of a read-only or generic collection, or null when the type is neither.
    static Func<object, int>? CountOf(Type t) =>
        Generic(t, typeof(IReadOnlyCollection<>)) is { } ro ? Compile<Func<object, int>>(ro, s_readOnlyCount)
        : Generic(t, typeof(ICollection<>)) is { } c ? Compile<Func<object, int>>(c, s_count)
        : null;

    static Func<object, object, (bool, object?)> MakeTryGet(Type map, MethodInfo tryGetOfDefinition, Type key, Type value)
    {
        var m = On(map, tryGetOfDefinition);
        var o = Expression.Parameter(typeof(object));
        var k = Expression.Parameter(typeof(object));
        var v = Expression.Variable(value);
        var found = Expression.Call(Expression.Convert(o, map), m, Expression.Convert(k, key), v);
        var ctor = typeof(ValueTuple<bool, object?>).GetConstructor([typeof(bool), typeof(object)])!;
        var body = Expression.Block([v], Expression.New(ctor, found, Expression.Convert(v, typeof(object))));
        return Expression.Lambda<Func<object, object, (bool, object?)>>(body, o, k).Compile();
    }
}
