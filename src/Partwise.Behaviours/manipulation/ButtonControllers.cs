/*
 * Binds each class to the tag its scale, turn and move steps look up at every step; the first tag
 * carries no number, so control_1 pairs with "Model", not "Model_1".
 */
namespace Partwise.Behaviours.Manipulation;

// One button transform controller per model tag.
public sealed class control_1() : ButtonTransformController("Model");
public sealed class control_2() : ButtonTransformController("Model_2");
public sealed class control_3() : ButtonTransformController("Model_3");
public sealed class control_4() : ButtonTransformController("Model_4");
public sealed class control_5() : ButtonTransformController("Model_5");
public sealed class control_6() : ButtonTransformController("Model_6");
public sealed class control_7() : ButtonTransformController("Model_7");
public sealed class control_8() : ButtonTransformController("Model_8");
