using System.Collections.Concurrent;
using System.Numerics;

namespace Thief.Platform;

public static partial class ValueConverter
{
    /// <summary>A node's value as one type, kept on the node; the value is boxed once and only ever copied out.</summary>
    internal sealed record ConvertedValue(Conversion conversion, object value);

    internal enum Kind
    {
        Unsupported, Nullable, String, Int, Long, Short, Byte, Float, Double, Bool, Enum,
        Vector2, Vector3, Vector4, Rect, Color, Clip, Sprite, Controller, Prefab,
        GameObject, Transform, Component, Array, List, Event,
    }

    /// <summary>
    /// What a type's values are made from, worked out once a type: the kind, the element of a
    /// list or nullable, an enum's values by name. Immutable once made, so loads on any thread share it.
    /// </summary>
    internal sealed class Conversion
    {
        static readonly ConcurrentDictionary<Type, Conversion> known = new();

        public readonly Type type;
        public readonly Kind kind;
        public readonly bool isValueType;
        public readonly Conversion? element;
        /// <summary>An enum's values by their exact names, boxed once.</summary>
        public readonly Dictionary<string, object>? enumValues;
        /// <summary>An enum's names as a problem lists them.</summary>
        public readonly string? enumNames;

        public bool IsReference => kind is Kind.GameObject or Kind.Transform or Kind.Component;

        public static Conversion Of(Type type) => known.TryGetValue(type, out var c) ? c : known.GetOrAdd(type, static t => new Conversion(t));

        Conversion(Type type)
        {
            this.type = type;
            isValueType = type.IsValueType;
            // the order of the tests decides a type that fits two of them
            var underlying = Nullable.GetUnderlyingType(type);
            if (underlying != null) { kind = Kind.Nullable; element = Of(underlying); return; }
            if (type == typeof(ButtonEvent)) { kind = Kind.Event; return; }
            kind = type == typeof(string) ? Kind.String
                : type == typeof(int) ? Kind.Int
                : type == typeof(long) ? Kind.Long
                : type == typeof(short) ? Kind.Short
                : type == typeof(byte) ? Kind.Byte
                : type == typeof(float) ? Kind.Float
                : type == typeof(double) ? Kind.Double
                : type == typeof(bool) ? Kind.Bool
                : type.IsEnum ? Kind.Enum
                : type == typeof(Vector2) ? Kind.Vector2
                : type == typeof(Vector3) ? Kind.Vector3
                : type == typeof(Vector4) ? Kind.Vector4
                : type == typeof(Rect) ? Kind.Rect
                : type == typeof(Color) ? Kind.Color
                : type == typeof(AudioClip) ? Kind.Clip
                : type == typeof(Sprite) ? Kind.Sprite
                : type == typeof(AnimatorController) ? Kind.Controller
                : type == typeof(Prefab) ? Kind.Prefab
                : type == typeof(GameObject) ? Kind.GameObject
                : type == typeof(Transform) ? Kind.Transform
                : typeof(Component).IsAssignableFrom(type) ? Kind.Component
                : type.IsArray && type.GetArrayRank() == 1 ? Kind.Array
                : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? Kind.List
                : Kind.Unsupported;
            if (kind == Kind.Enum)
            {
                var names = Enum.GetNames(type);
                enumValues = new Dictionary<string, object>(names.Length, StringComparer.Ordinal);
                foreach (var n in names) enumValues[n] = Enum.Parse(type, n);
                enumNames = string.Join(", ", names);
            }
            else if (kind == Kind.Array) element = Of(type.GetElementType()!);
            else if (kind == Kind.List) element = Of(type.GetGenericArguments()[0]);
        }
    }
}
