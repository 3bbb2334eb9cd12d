@shader Orvale/Effect_129_cube
@describe 3D cube scene: a box of six faces (picture, opacity, position, rotation, scale each) seen by a perspective camera in front of "_InputMainTex", which fills the view; _ShotAngle adds a motion blur towards the next frame's keyframed values. The effect draws through its scene; this material only holds the values (its pass copies the image unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the frame behind the cube (sets the result's size); when nothing is bound here the input is used
@property tex _FrontTex = white           ; front face picture; none shows white
@property tex _BackTex = white            ; back face picture; none shows white
@property tex _LeftTex = white            ; left face picture; none shows white
@property tex _RightTex = white           ; right face picture; none shows white
@property tex _TopTex = white             ; top face picture; none shows white
@property tex _BottomTex = white          ; bottom face picture; none shows white
@property float _FrontOpaque = 1          ; front face opacity
@property float _BackOpaque = 1           ; back face opacity
@property float _LeftOpaque = 1           ; left face opacity
@property float _RightOpaque = 1          ; right face opacity
@property float _TopOpaque = 1            ; top face opacity
@property float _BottomOpaque = 1         ; bottom face opacity
@property vec4 _Rotate = (0,0,0,0)        ; rotation of the container (the whole cube about the scene centre), Euler degrees about z, then x, then y
@property vec4 _CubePosition = (0,0,0,0)  ; position of the box (x right, y up, z towards the camera)
@property vec4 _CubeRotate = (0,0,0,0)    ; rotation of the box, Euler degrees about z, then x, then y
@property vec4 _CubeScale = (1,1,1,0)     ; scale of the box (a unit cube at 1)
@property vec4 _CubeFrontPosition = (0,0,0,0) ; front face position
@property vec4 _CubeFrontRotate = (0,0,0,0) ; front face rotation, Euler degrees
@property vec4 _CubeFrontScale = (1,1,1,0) ; front face scale
@property vec4 _CubeBackPosition = (0,0,0,0) ; back face position
@property vec4 _CubeBackRotate = (0,0,0,0) ; back face rotation, Euler degrees
@property vec4 _CubeBackScale = (1,1,1,0) ; back face scale
@property vec4 _CubeLeftPosition = (0,0,0,0) ; left face position
@property vec4 _CubeLeftRotate = (0,0,0,0) ; left face rotation, Euler degrees
@property vec4 _CubeLeftScale = (1,1,1,0) ; left face scale
@property vec4 _CubeRightPosition = (0,0,0,0) ; right face position
@property vec4 _CubeRightRotate = (0,0,0,0) ; right face rotation, Euler degrees
@property vec4 _CubeRightScale = (1,1,1,0) ; right face scale
@property vec4 _CubeTopPosition = (0,0,0,0) ; top face position
@property vec4 _CubeTopRotate = (0,0,0,0) ; top face rotation, Euler degrees
@property vec4 _CubeTopScale = (1,1,1,0)  ; top face scale
@property vec4 _CubeBottomPosition = (0,0,0,0) ; bottom face position
@property vec4 _CubeBottomRotate = (0,0,0,0) ; bottom face rotation, Euler degrees
@property vec4 _CubeBottomScale = (1,1,1,0) ; bottom face scale
@property int _ShotAngle = 0              ; motion blur: ceiling(_ShotAngle / 12) sub-frames towards the next frame; 0 or less none; at most 360 (30 sub-frames), larger values act as 360

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return texBound(_InputMainTex_TexelSize); }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
@pass
void main() { fragColor = img(uv); }
