namespace Columna.Building;

/// <summary>Holds one value so a scene object's behaviour is found without searching the object again.</summary>
public class GenericDictObject
{
    public object? value;

    public GenericDictObject WithValue(object? v)
    {
        value = v;
        return this;
    }

    public T? GetValue<T>() where T : class => value as T;
}
