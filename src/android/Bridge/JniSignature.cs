namespace Bramble.Android;

/// <summary>A parsed JNI method signature such as "(Ljava/lang/String;I)V".</summary>
internal sealed class JniSignature
{
    private JniSignature(string text, IReadOnlyList<JavaType> parameters, JavaResultKind result, string? resultClass)
    {
        Text = text;
        Parameters = parameters;
        Result = result;
        ResultClass = resultClass;
    }

    public string Text { get; }

    public IReadOnlyList<JavaType> Parameters { get; }

    public JavaResultKind Result { get; }

    public string? ResultClass { get; }

    /// <summary>Parses the signature; null when it is malformed or uses a kind the bridge does not carry.</summary>
    public static JniSignature? TryParse(string text)
    {
        if (string.IsNullOrEmpty(text) || text[0] != '(')
        {
            return null;
        }

        var parameters = new List<JavaType>();
        var i = 1;
        while (i < text.Length && text[i] != ')')
        {
            var t = ReadType(text, ref i);
            if (t is null)
            {
                return null;
            }

            parameters.Add(t.Value);
        }

        if (i >= text.Length)
        {
            return null;
        }

        i++;
        if (i < text.Length && text[i] == 'V' && i == text.Length - 1)
        {
            return new JniSignature(text, parameters, JavaResultKind.Void, null);
        }

        var r = ReadType(text, ref i);
        if (r is null || i != text.Length)
        {
            return null;
        }

        var result = r.Value.Kind switch
        {
            JavaKind.Boolean => JavaResultKind.Boolean,
            JavaKind.Int => JavaResultKind.Int,
            JavaKind.Long => JavaResultKind.Long,
            JavaKind.Float => JavaResultKind.Float,
            JavaKind.String => JavaResultKind.String,
            _ => JavaResultKind.Object,
        };
        return new JniSignature(text, parameters, result, r.Value.ClassName);
    }

    private static JavaType? ReadType(string s, ref int i)
    {
        if (i >= s.Length)
        {
            return null;
        }

        switch (s[i])
        {
            case 'Z': i++; return JavaType.Boolean;
            case 'I': i++; return JavaType.Int;
            case 'J': i++; return JavaType.Long;
            case 'F': i++; return JavaType.Float;
            case 'L':
                {
                    var end = s.IndexOf(';', i);
                    if (end < 0 || end == i + 1)
                    {
                        return null;
                    }

                    var name = s[(i + 1)..end].Replace('/', '.');
                    i = end + 1;
                    return name switch
                    {
                        JavaType.StringClass => JavaType.String,
                        JavaType.ClassClass => JavaType.Class,
                        _ => JavaType.Object(name),
                    };
                }

            case '[':
                {
                    i++;
                    var element = ReadType(s, ref i);
                    if (element is null)
                    {
                        return null;
                    }

                    return JavaType.Object(element.Value.Display switch
                    {
                        "String" => JavaType.StringClass,
                        "Class" => JavaType.ClassClass,
                        var d => d,
                    } + "[]");
                }

            default:
                return null;
        }
    }
}
