using System.Reflection;

namespace Obrinax.Client;

/// <summary>
/// What a script may touch: classes it reaches by name, and the single members it may read, write, call or
/// construct. Members are named one by one, never a whole class, so a member added to a listed class stays
/// out of reach until it is listed too. Overloaded and generic methods are listed by their exact form (the
/// generic ones with the type arguments a script may pass), so a new overload does not slip in under a
/// listed name. The list is checked when it is built: a name that is missing, ambiguous or takes a by-ref
/// argument fails at once.
/// </summary>
public sealed class ScriptAllowList
{
    private readonly Dictionary<string, Type> classes;
    private readonly Dictionary<(Type Type, string Name), ScriptMember> members;
    private readonly HashSet<Type> enums;
    private readonly Dictionary<Type, List<ConstructorInfo>> constructors;

    private ScriptAllowList(Builder b)
    {
        classes = new Dictionary<string, Type>(b.Classes, StringComparer.Ordinal);
        members = new Dictionary<(Type Type, string Name), ScriptMember>(b.Listed);
        enums = [.. b.Enums];
        constructors = b.Constructors.ToDictionary(p => p.Key, p => p.Value.ToList());
    }

    /// <summary>The classes a script reaches by name.</summary>
    public IReadOnlyDictionary<string, Type> Classes => classes;

    /// <summary>Every member on the list with the class it is listed for (which, for an inherited member, is below the class that declares it).</summary>
    public IEnumerable<(Type Owner, MemberInfo Member)> Entries =>
        members.Values.SelectMany(m => m.Members.Select(x => (m.Owner, x))).Concat(constructors.SelectMany(c => c.Value.Select(x => (c.Key, (MemberInfo)x))));

    /// <summary>Enumerations whose named values a script reads from the class.</summary>
    public IReadOnlySet<Type> Enums => enums;

    /// <summary>
    /// The listed member called <paramref name="name"/> on <paramref name="type"/> or on the first class above it
    /// that lists one; static members are looked up for classes, the others for objects.
    /// </summary>
    internal ScriptMember? Find(Type type, string name, bool isStatic)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (members.TryGetValue((t, name), out ScriptMember? m) && m.IsStatic == isStatic)
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>The listed constructors of <paramref name="type"/>; null when it is not constructed by scripts.</summary>
    internal IReadOnlyList<ConstructorInfo>? ConstructorsOf(Type type) => constructors.GetValueOrDefault(type);

    /// <summary>Builds a list; every call names members declared on the given class itself.</summary>
    public sealed class Builder
    {
        private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

        internal Dictionary<string, Type> Classes { get; } = new(StringComparer.Ordinal);

        internal Dictionary<(Type, string), ScriptMember> Listed { get; } = [];

        internal HashSet<Type> Enums { get; } = [];

        internal Dictionary<Type, List<ConstructorInfo>> Constructors { get; } = [];

        /// <summary>Makes <typeparamref name="T"/> reachable by its name and lists the fields, properties and single-form methods <paramref name="names"/>.</summary>
        public Builder Class<T>(params string[] names) => Class(typeof(T), names);

        /// <summary>As <see cref="Class{T}"/>, for a static class.</summary>
        public Builder Class(Type type, params string[] names)
        {
            if (Classes.TryGetValue(type.Name, out Type? other) && other != type)
            {
                throw new InvalidOperationException("two classes named " + type.Name);
            }

            Classes[type.Name] = type;
            return Members(type, names);
        }

        /// <summary>Lists fields, properties and single-form methods of <typeparamref name="T"/> without making the class reachable by name.</summary>
        public Builder Members<T>(params string[] names) => Members(typeof(T), names);

        private Builder Members(Type type, string[] names)
        {
            foreach (string name in names)
            {
                MemberInfo[] found = type.GetMember(name, Declared);
                if (found.Length != 1)
                {
                    throw new InvalidOperationException(Describe(type, name) + (found.Length == 0 ? " does not exist" : " has several forms: list the one meant"));
                }

                switch (found[0])
                {
                    case FieldInfo f:
                        Add(type, name, f.IsStatic, f);
                        break;
                    case PropertyInfo p when p.GetIndexParameters().Length == 0:
                        Add(type, name, (p.GetMethod ?? p.SetMethod)!.IsStatic, p);
                        break;
                    case MethodInfo m when !m.IsGenericMethodDefinition:
                        AddMethod(type, m);
                        break;
                    default:
                        throw new InvalidOperationException(Describe(type, name) + " is generic or indexed: list its form");
                }
            }

            return this;
        }

        /// <summary>
        /// Lists members that <typeparamref name="T"/> inherits, for objects of <typeparamref name="T"/> (and below)
        /// only: a base class's member reached on the classes that need it, not on every class of that base.
        /// </summary>
        public Builder Inherited<T>(params string[] names)
        {
            foreach (string name in names)
            {
                MemberInfo[] found = typeof(T).GetMember(name, BindingFlags.Public | BindingFlags.Instance);
                switch (found)
                {
                    case [FieldInfo f]:
                        Add(typeof(T), name, false, f);
                        break;
                    case [PropertyInfo p] when p.GetIndexParameters().Length == 0:
                        Add(typeof(T), name, false, p);
                        break;
                    case [MethodInfo m] when !m.IsGenericMethodDefinition:
                        AddMethod(typeof(T), m);
                        break;
                    default:
                        throw new InvalidOperationException(Describe(typeof(T), name) + (found.Length == 0 ? " does not exist" : " has several forms or is generic: list the one meant"));
                }
            }

            return this;
        }

        /// <summary>As <see cref="Generic{T}"/>, for a generic method that <typeparamref name="T"/> inherits (see <see cref="Inherited{T}"/>).</summary>
        public Builder InheritedGeneric<T>(string name, params Type[] typeArguments)
        {
            MethodInfo[] forms = [.. typeof(T).GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == name && m.IsGenericMethodDefinition)];
            if (forms.Length != 1 || forms[0].GetGenericArguments().Length != 1)
            {
                throw new InvalidOperationException(Describe(typeof(T), name) + " needs exactly one generic form with one type argument");
            }

            foreach (Type argument in typeArguments)
            {
                AddMethod(typeof(T), forms[0].MakeGenericMethod(argument));
            }

            return this;
        }

        /// <summary>Lists the form of method <paramref name="name"/> that takes exactly <paramref name="parameters"/>.</summary>
        public Builder Method<T>(string name, params Type[] parameters)
        {
            MethodInfo m = typeof(T).GetMethods(Declared).SingleOrDefault(m => m.Name == name && !m.IsGenericMethodDefinition
                    && m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters))
                ?? throw new InvalidOperationException(Describe(typeof(T), name) + " has no form (" + string.Join(", ", parameters.Select(p => p.Name)) + ")");
            AddMethod(typeof(T), m);
            return this;
        }

        /// <summary>Lists generic method <paramref name="name"/> (its one generic form) with each of <paramref name="typeArguments"/>.</summary>
        public Builder Generic<T>(string name, params Type[] typeArguments) => Generic(typeof(T), name, typeArguments);

        /// <summary>As <see cref="Generic{T}"/>, for a static class.</summary>
        public Builder Generic(Type type, string name, params Type[] typeArguments)
        {
            MethodInfo[] forms = [.. type.GetMethods(Declared).Where(m => m.Name == name && m.IsGenericMethodDefinition)];
            if (forms.Length != 1 || forms[0].GetGenericArguments().Length != 1)
            {
                throw new InvalidOperationException(Describe(type, name) + " needs exactly one generic form with one type argument");
            }

            foreach (Type argument in typeArguments)
            {
                AddMethod(type, forms[0].MakeGenericMethod(argument));
            }

            return this;
        }

        /// <summary>Lists the constructor of <typeparamref name="T"/> that takes <paramref name="parameters"/> (a value type's default one when none are given).</summary>
        public Builder Constructor<T>(params Type[] parameters)
        {
            Type type = typeof(T);
            if (!Classes.ContainsValue(type))
            {
                throw new InvalidOperationException(type.Name + " must be reachable by name to be constructed");
            }

            ConstructorInfo? c = type.GetConstructor(parameters);
            if (c is null && !(type.IsValueType && parameters.Length == 0))
            {
                throw new InvalidOperationException(type.Name + " has no public constructor (" + string.Join(", ", parameters.Select(p => p.Name)) + ")");
            }

            if (!Constructors.TryGetValue(type, out List<ConstructorInfo>? list))
            {
                list = [];
                Constructors.Add(type, list);
            }

            if (c is not null)
            {
                CheckParameters(type, c.Name, c.GetParameters());
                list.Add(c);
            }

            return this;
        }

        /// <summary>Makes enumeration <typeparamref name="T"/> reachable by its name with its named values.</summary>
        public Builder Enum<T>()
            where T : struct, System.Enum
        {
            Enums.Add(typeof(T));
            return Class<T>();
        }

        public ScriptAllowList Build() => new(this);

        private static string Describe(Type type, string name) => type.Name + "." + name;

        private static void CheckParameters(Type type, string name, ParameterInfo[] parameters)
        {
            if (parameters.Any(p => p.ParameterType.IsByRef || p.IsOut))
            {
                throw new InvalidOperationException(Describe(type, name) + " takes a by-ref argument, which scripts cannot pass");
            }
        }

        private void AddMethod(Type type, MethodInfo method)
        {
            CheckParameters(type, method.Name, method.GetParameters());
            Add(type, method.Name, method.IsStatic, method);
        }

        private void Add(Type type, string name, bool isStatic, MemberInfo member)
        {
            if (!Listed.TryGetValue((type, name), out ScriptMember? entry))
            {
                entry = new ScriptMember(type, name, isStatic);
                Listed.Add((type, name), entry);
            }
            else if (entry.IsStatic != isStatic || member is not MethodInfo || entry.Members.Any(m => m is not MethodInfo))
            {
                throw new InvalidOperationException(Describe(type, name) + " is listed twice");
            }

            if (entry.Members.Contains(member))
            {
                throw new InvalidOperationException(Describe(type, name) + " is listed twice");
            }

            entry.Members.Add(member);
        }
    }
}

/// <summary>One listed name of a class: a field, a property, or the listed forms of a method.</summary>
internal sealed class ScriptMember
{
    private static int next;

    public ScriptMember(Type owner, string name, bool isStatic)
    {
        Owner = owner;
        Name = name;
        IsStatic = isStatic;
        Id = Interlocked.Increment(ref next);
    }

    public Type Owner { get; }

    public string Name { get; }

    public bool IsStatic { get; }

    /// <summary>Tells the forms of one method apart from every other listed name of its list.</summary>
    public int Id { get; }

    public List<MemberInfo> Members { get; } = [];

    public bool IsMethod => Members[0] is MethodInfo;

    public string FullName => Owner.Name + "." + Name;
}
