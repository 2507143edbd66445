# Makes blender-enclosure.glb: a small scene exported by Blender with the custom properties a
# package reads. Run from this folder:
#   blender --background --factory-startup --python blender-export.py
# Blender has no true/false custom property and stores numbers as floats by default, so the
# export carries "active": 0 and "layer": 9.0 — the shapes the decoder must accept.
import os
import bpy

bpy.ops.wm.read_factory_settings(use_empty=True)
scene = bpy.context.scene

bpy.ops.mesh.primitive_cube_add(size=0.2, location=(0.0, 0.0, 0.0))
base = bpy.context.active_object
base.name = "Base plate"
base["tag"] = "Model_2"
base["layer"] = 9.0
material = bpy.data.materials.new("Blue metal")
material.use_nodes = True
material.node_tree.nodes["Principled BSDF"].inputs["Base Color"].default_value = (0.1, 0.2, 0.8, 1.0)
base.data.materials.append(material)

bpy.ops.mesh.primitive_cube_add(size=0.05, location=(0.0, 0.0, 0.15))
screw = bpy.context.active_object
screw.name = "Screw"
screw["active"] = 0
screw["layer"] = 3
screw.parent = base

bpy.ops.mesh.primitive_uv_sphere_add(radius=0.05, segments=8, ring_count=4, location=(0.5, 0.0, 0.0))
knob = bpy.context.active_object
knob.name = "Knob"
knob["active"] = 1
bpy.ops.object.shade_smooth()
# A red light with a printed label: an emissive material whose base colour is an image texture,
# so the export carries an image, a texture, a sampler and emissiveFactor.
label = bpy.data.images.new("knob label", width=4, height=4)
label.pixels = [1.0, 1.0, 1.0, 1.0] * 16
label.pack()
led = bpy.data.materials.new("Red light")
led.use_nodes = True
bsdf = led.node_tree.nodes["Principled BSDF"]
bsdf.inputs["Emission"].default_value = (1.0, 0.0, 0.0, 1.0)
bsdf.inputs["Emission Strength"].default_value = 1.0
image_node = led.node_tree.nodes.new("ShaderNodeTexImage")
image_node.image = label
led.node_tree.links.new(image_node.outputs["Color"], bsdf.inputs["Base Color"])
knob.data.materials.append(led)

out = os.path.join(os.getcwd(), "blender-enclosure.glb")
bpy.ops.export_scene.gltf(filepath=out, export_format='GLB', export_extras=True)
print("wrote", out)
