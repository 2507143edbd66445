namespace Partwise.Host.Packages.Gltf;

/// <summary>A buffer view as the checks found it: inside its declared buffer; a stride of -1 is one the reader refuses.</summary>
internal readonly record struct GltfViewLayout(int Buffer, int Offset, int Length, int Stride);

/// <summary>An accessor as the checks found it: a known component type and shape, inside its buffer view.</summary>
internal readonly record struct GltfAccessorLayout(int View, int Offset, int Count, int ComponentType, int Components);

/// <summary>
/// What the checks read of the buffer views and accessors, kept for the decoder: reading them
/// again from the JSON cost about as much as the checks themselves.
/// </summary>
internal sealed record GltfLayout(GltfViewLayout[] Views, GltfAccessorLayout[] Accessors);
