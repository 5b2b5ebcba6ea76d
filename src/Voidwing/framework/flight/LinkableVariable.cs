/*
 * Keeps one value under a key and hands it out as whichever kind the caller asks for. Unlinked, a
 * value property picks the stored field that matches variableType and converts it; linked, it goes
 * through Resolve, which on first use has InitializeLinkDelegate find the member by reflection and
 * compile getters for it. A getter of the exact type is preferred because it avoids boxing,
 * otherwise objectGetter and the To... converters do the work. The getters are cached, so after
 * changing linkTarget or linkMemberName on a resolved link, InitializeLinkDelegate has to be
 * called again.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Kelm.Corvane;

/// <summary>
/// A keyed value that is either stored here or, when linked, read on demand from a named member (property, field or
/// parameterless method) of another object, or from a getter delegate. Readable as any kind; values are converted
/// between kinds where that makes sense. An unresolved link reads as the kind's default.
/// </summary>
public class LinkableVariable
{
    public string key = "";
    public LinkableVariableType variableType = LinkableVariableType.Object;
    public bool isLinkedVariable;

    /// <summary>The object whose member the link reads.</summary>
    public object? linkTarget;

    /// <summary>The name of the linked member.</summary>
    public string linkMemberName = "";

    public object? objectValue;
    public bool boolValue;
    public int intValue;
    public float floatValue;
    public string stringValue = "";
    public Vector3 vector3Value;

    /// <summary>
    /// Set for every resolved link, whatever its type, and therefore the test for being resolved.
    /// The typed getters beside it are shortcuts, of which at most one is set.
    /// </summary>
    private Func<object?>? objectGetter;
    private Func<bool>? boolGetter;
    private Func<int>? intGetter;
    private Func<float>? floatGetter;
    private Func<string?>? stringGetter;
    private Func<Vector3>? vector3Getter;
    /// <summary>
    /// Stops a failed link from repeating the reflection search on every read; a direct call to
    /// InitializeLinkDelegate still tries again.
    /// </summary>
    private bool linkAttempted;

    public LinkableVariable()
    {
    }

    /// <summary>A stored variable of the given kind.</summary>
    public LinkableVariable(string key, LinkableVariableType variableType)
    {
        this.key = key;
        this.variableType = variableType;
    }

    /// <summary>A variable linked to a named member of another object.</summary>
    public LinkableVariable(string key, LinkableVariableType variableType, object linkTarget, string linkMemberName)
        : this(key, variableType)
    {
        isLinkedVariable = true;
        this.linkTarget = linkTarget;
        this.linkMemberName = linkMemberName;
    }

    public string Key => key;

    public LinkableVariableType VariableType => variableType;

    public bool IsLinkedVariable => isLinkedVariable;

    /// <summary>True when the variable is linked and its link resolved to a readable member.</summary>
    public bool IsLinkResolved => objectGetter != null;

    /// <summary>Links the variable to a getter, replacing any member link.</summary>
    public void Link<T>(Func<T> getter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        isLinkedVariable = true;
        // A null target together with a set objectGetter is how InitializeLinkDelegate recognises
        // a delegate link, so the old member link must be wiped here.
        linkTarget = null;
        linkMemberName = "";
        ClearGetters();
        linkAttempted = true;
        SetTypedGetter(getter);
        objectGetter = () => getter();
    }

    /// <summary>Prepares the link to the named member. False (and nothing linked) when the member cannot be read.</summary>
    public bool InitializeLinkDelegate()
    {
        if (!isLinkedVariable) return false;
        // Returns before ClearGetters, since a supplied delegate could not be rebuilt from a
        // member name.
        if (objectGetter != null && linkTarget == null) return true; // linked to a getter delegate
        linkAttempted = true;
        // Old getters go before the checks, so a failed relink reads as the default instead of
        // still reading the former member.
        ClearGetters();
        if (linkTarget == null || string.IsNullOrEmpty(linkMemberName)) return false;
        var access = MemberAccess(linkTarget, linkMemberName);
        if (access == null) return false;
        // Converting to object boxes value types, which lets one delegate type serve any member.
        // The target is built into the expression as a constant, so the getter keeps that object
        // alive and goes on reading it even if linkTarget changes.
        objectGetter = Expression.Lambda<Func<object?>>(Expression.Convert(access, typeof(object))).Compile();
        // Only exact types get a shortcut; a double or an enum member is read through objectGetter
        // and converted.
        var type = access.Type;
        if (type == typeof(bool)) boolGetter = Expression.Lambda<Func<bool>>(access).Compile();
        else if (type == typeof(int)) intGetter = Expression.Lambda<Func<int>>(access).Compile();
        else if (type == typeof(float)) floatGetter = Expression.Lambda<Func<float>>(access).Compile();
        else if (type == typeof(string)) stringGetter = Expression.Lambda<Func<string?>>(access).Compile();
        else if (type == typeof(Vector3)) vector3Getter = Expression.Lambda<Func<Vector3>>(access).Compile();
        return true;
    }

    public object? ObjectValue
    {
        get
        {
            if (isLinkedVariable) return Resolve() ? objectGetter!() : null;
            // The last arm makes object the common type of the switch, so a stored int 3 comes out
            // as a boxed int and is not widened to float.
            return variableType switch
            {
                LinkableVariableType.Bool => boolValue,
                LinkableVariableType.Int => intValue,
                LinkableVariableType.Float => floatValue,
                LinkableVariableType.String => stringValue,
                LinkableVariableType.Vector3 => vector3Value,
                _ => objectValue,
            };
        }
    }

    public bool BoolValue
    {
        get
        {
            if (isLinkedVariable)
            {
                if (!Resolve()) return false;
                return boolGetter != null ? boolGetter() : ToBool(objectGetter!());
            }
            return variableType switch
            {
                LinkableVariableType.Bool => boolValue,
                LinkableVariableType.Int => intValue != 0,
                LinkableVariableType.Float => floatValue != 0f,
                LinkableVariableType.String => ToBool(stringValue),
                LinkableVariableType.Vector3 => vector3Value != Vector3.Zero,
                _ => ToBool(objectValue),
            };
        }
    }

    public int IntValue
    {
        get
        {
            if (isLinkedVariable)
            {
                if (!Resolve()) return 0;
                return intGetter != null ? intGetter() : ToInt(objectGetter!());
            }
            // The float cast drops the fraction towards zero: 2.9 gives 2 and -2.9 gives -2.
            return variableType switch
            {
                LinkableVariableType.Bool => boolValue ? 1 : 0,
                LinkableVariableType.Int => intValue,
                LinkableVariableType.Float => (int)floatValue,
                LinkableVariableType.String => ToInt(stringValue),
                _ => ToInt(objectValue),
            };
        }
    }

    public float FloatValue
    {
        get
        {
            if (isLinkedVariable)
            {
                if (!Resolve()) return 0f;
                if (floatGetter != null) return floatGetter();
                // An int member widens to float directly, without the boxing that objectGetter
                // would bring.
                if (intGetter != null) return intGetter();
                return ToFloat(objectGetter!());
            }
            return variableType switch
            {
                LinkableVariableType.Bool => boolValue ? 1f : 0f,
                LinkableVariableType.Int => intValue,
                LinkableVariableType.Float => floatValue,
                LinkableVariableType.String => ToFloat(stringValue),
                _ => ToFloat(objectValue),
            };
        }
    }

    public string StringValue
    {
        get
        {
            if (isLinkedVariable)
            {
                if (!Resolve()) return "";
                return stringGetter != null ? stringGetter() ?? "" : ToText(objectGetter!());
            }
            // The last arm reads the ObjectValue property, not the objectValue field, to fetch the
            // stored value of the current kind before formatting it.
            return variableType switch
            {
                LinkableVariableType.String => stringValue,
                LinkableVariableType.Object => ToText(objectValue),
                _ => ToText(ObjectValue),
            };
        }
    }

    public Vector3 Vector3Value
    {
        get
        {
            if (isLinkedVariable)
            {
                if (!Resolve()) return Vector3.Zero;
                // Other kinds are not converted to a vector; a member that yields anything else
                // reads as zero.
                return vector3Getter != null ? vector3Getter() : objectGetter!() is Vector3 v ? v : Vector3.Zero;
            }
            return variableType switch
            {
                LinkableVariableType.Vector3 => vector3Value,
                _ => objectValue is Vector3 v ? v : Vector3.Zero,
            };
        }
    }

    /// <summary>Resolves the link on first use if it was never prepared.</summary>
    private bool Resolve()
    {
        // The order matters: a resolved link returns at once, a failed one is not retried, and an
        // untouched one is prepared now.
        if (objectGetter != null) return true;
        if (linkAttempted) return false;
        return InitializeLinkDelegate();
    }

    private void ClearGetters()
    {
        objectGetter = null;
        boolGetter = null;
        intGetter = null;
        floatGetter = null;
        stringGetter = null;
        vector3Getter = null;
    }

    private void SetTypedGetter<T>(Func<T> getter)
    {
        // Matches on the delegate's runtime type. A getter of another type, such as double, sets
        // no shortcut here and is served by the objectGetter that Link assigns.
        switch (getter)
        {
            case Func<bool> b: boolGetter = b; break;
            case Func<int> i: intGetter = i; break;
            case Func<float> f: floatGetter = f; break;
            case Func<string?> s: stringGetter = s; break;
            case Func<Vector3> v: vector3Getter = v; break;
        }
    }

    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>An expression reading the member of the target: a readable property, a field, or a parameterless method with a result.</summary>
    private static Expression? MemberAccess(object target, string memberName)
    {
        var type = target.GetType();
        var instance = Expression.Constant(target, type);
        // Climbs from the runtime type to its bases, looking at each level's own members. This
        // finds private members of base classes, which a lookup on the derived type would not
        // return, and lets a derived member win over a base member of the same name. Within a
        // level a readable property without index comes first, then a field, then a method.
        for (var t = type; t != null; t = t.BaseType)
        {
            var property = t.GetProperty(memberName, InstanceMembers | BindingFlags.DeclaredOnly);
            if (property != null && property.CanRead && property.GetIndexParameters().Length == 0) return Expression.Property(instance, property);
            var field = t.GetField(memberName, InstanceMembers | BindingFlags.DeclaredOnly);
            if (field != null) return Expression.Field(instance, field);
            // The empty parameter list selects the overload without parameters; a void one is
            // passed over and the search moves on to the base type.
            var method = t.GetMethod(memberName, InstanceMembers | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method != null && method.ReturnType != typeof(void)) return Expression.Call(instance, method);
        }
        return null;
    }

    /// <summary>
    /// The string arm must stand before IConvertible, which string also implements. Text is true
    /// only if it parses as "true", so "1" gives false, whereas the number 1 gives true. A non-null
    /// object that is not convertible counts as true.
    /// </summary>
    private static bool ToBool(object? value) => value switch
    {
        bool b => b,
        string s => bool.TryParse(s, out bool parsed) && parsed,
        IConvertible c => ToFloat(c) != 0f,
        _ => value != null,
    };

    /// <summary>
    /// Text has to be a whole number: "2.9" gives 0, while a double 2.9 goes through ToFloat and is
    /// cut to 2.
    /// </summary>
    private static int ToInt(object? value) => value switch
    {
        int i => i,
        bool b => b ? 1 : 0,
        string s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0,
        IConvertible c => (int)ToFloat(c),
        _ => 0,
    };

    private static float ToFloat(object? value)
    {
        switch (value)
        {
            case float f: return f;
            case int i: return i;
            case bool b: return b ? 1f : 0f;
            case string s: return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) ? parsed : 0f;
            case IConvertible c:
                // Some convertible types, such as char and DateTime, throw when asked for a float;
                // they read as 0 so that a value property does not fail on them.
                try { return c.ToSingle(CultureInfo.InvariantCulture); }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return 0f; }
            default: return 0f;
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the system's language, so 1.5 becomes
    /// "1.5", which ToFloat can parse back. A bool is not formattable and takes the last arm,
    /// giving "True" or "False".
    /// </summary>
    private static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
